using System.Net.Http.Headers;
using Trellis.Engine;

/// <summary>The outcome of one launcher request.</summary>
public sealed class LauncherHttpReply
{
    /// <summary>The request's end state: Finished, Error, Aborted, ConnectionTimedOut or TimedOut.</summary>
    public string State { get; init; } = "Finished";

    /// <summary>False when no response arrived at all (no connection, the request could not be made).</summary>
    public bool HasResponse { get; init; }

    public int StatusCode { get; init; }

    /// <summary>Status 200 to 299, or 304.</summary>
    public bool IsSuccess => HasResponse && State == "Finished" && (StatusCode is >= 200 and <= 299 or 304);

    public byte[] Bytes { get; init; } = [];

    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);

    public string ErrorText { get; init; } = "";
}

/// <summary>Small GET/POST requests of the launcher (packaged files by file URI, the online parameters, manifests),
/// completed on the main thread.</summary>
public static class LauncherHttp
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(10) })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };

    public static void Send(string method, string url, byte[]? body, Action<LauncherHttpReply> done)
    {
        var main = EngineHost.Current?.MainThread;
        _ = Task.Run(async () =>
        {
            var reply = await Run(method, url, body).ConfigureAwait(false);
            if (main != null) main.Post(() => done(reply));
            else done(reply);
        });
    }

    private static async Task<LauncherHttpReply> Run(string method, string url, byte[]? body)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return new LauncherHttpReply { State = "Error", ErrorText = $"'{url}' is not an absolute address" };
        if (uri.IsFile)
        {
            try { return new LauncherHttpReply { HasResponse = true, StatusCode = 200, Bytes = await File.ReadAllBytesAsync(uri.LocalPath).ConfigureAwait(false) }; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new LauncherHttpReply { HasResponse = true, StatusCode = 404, ErrorText = e.Message };
            }
        }
        try
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), uri);
            request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
            if (body != null) request.Content = new ByteArrayContent(body);
            using var response = await Client.SendAsync(request).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            return new LauncherHttpReply { HasResponse = true, StatusCode = (int)response.StatusCode, Bytes = bytes };
        }
        catch (TaskCanceledException e)
        {
            return new LauncherHttpReply { State = "TimedOut", ErrorText = e.Message };
        }
        catch (HttpRequestException e)
        {
            return new LauncherHttpReply { State = "Error", ErrorText = e.Message };
        }
    }
}
