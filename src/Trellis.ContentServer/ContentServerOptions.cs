namespace Trellis.ContentServer;

/// <summary>What to serve and where; port 0 picks a free port (read the address from <see cref="ContentServer.BaseAddress"/>).</summary>
public sealed record ContentServerOptions
{
    public required string Root { get; init; }

    public string Host { get; init; } = "127.0.0.1";

    public int Port { get; init; }

    /// <summary>The parameter service; null serves none.</summary>
    public OnlineParams? Params { get; init; }

    /// <summary>Whether file answers carry "content-md5".</summary>
    public bool SendContentMd5 { get; init; } = true;

    public IReadOnlyList<FaultRule> Faults { get; init; } = [];

    /// <summary>Called with each request once its answer's status is known (on a server thread).</summary>
    public Action<RequestRecord>? OnRequest { get; init; }
}
