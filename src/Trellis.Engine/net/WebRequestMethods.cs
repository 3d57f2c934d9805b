namespace Trellis.Engine;

/// <summary>The request methods <see cref="WebRequest"/> speaks, as the texts its constructor takes.</summary>
public static class WebRequestMethods
{
    public const string Get = "GET";

    public const string Post = "POST";

    public const string Head = "HEAD";

    /// <summary>Every method, in that order.</summary>
    public static IReadOnlyList<string> All { get; } = [Get, Post, Head];
}
