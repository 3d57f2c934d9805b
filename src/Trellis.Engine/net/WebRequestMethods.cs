namespace Trellis.Engine;

/// <summary>The request methods <see cref="WebRequest"/> speaks, as the texts its constructor takes.</summary>
public static class WebRequestMethods
{
    /// <summary>A GET request.</summary>
    public const string Get = "GET";

    /// <summary>A POST request with a body.</summary>
    public const string Post = "POST";

    /// <summary>A HEAD request (headers only).</summary>
    public const string Head = "HEAD";

    /// <summary>Every method, in that order.</summary>
    public static IReadOnlyList<string> All { get; } = [Get, Post, Head];
}
