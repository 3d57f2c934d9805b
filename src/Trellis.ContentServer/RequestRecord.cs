namespace Trellis.ContentServer;

/// <summary>One request as the server saw it: method, path, the "Range" header (null when absent) and the status sent.</summary>
public sealed record RequestRecord(string Method, string Path, string? Range, int Status);
