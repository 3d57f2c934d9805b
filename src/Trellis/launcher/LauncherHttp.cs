using Trellis.Engine;

/// <summary>Small GET/POST requests of the launcher (packaged files by file URI, the online parameters, manifests)
/// through the engine's web request, cache off, completed on the main thread.</summary>
public static class LauncherHttp
{
    /// <summary>A small document that has not arrived after this long is given up (the retry dialog follows).</summary>
    public const double TimeoutSeconds = 30;

    public static WebRequest? Send(string method, string url, byte[]? body, Action<LauncherHttpReply> done)
    {
        WebRequest request;
        try
        {
            request = new WebRequest(url, method, (r, response) => done(new LauncherHttpReply { Request = r, Response = response }))
            {
                RawData = body,
                DisableCache = true,
                TimeoutSeconds = TimeoutSeconds,
            };
            return request.Send();
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException)
        {
            // An address that cannot be requested is answered like a request without a response, one frame later.
            var reply = new LauncherHttpReply { ErrorText = $"'{url}' cannot be requested: {e.Message}" };
            Log.Warning(reply.ErrorText);
            var main = EngineHost.Current?.MainThread;
            if (main != null) main.Post(() => done(reply));
            else done(reply);
            return null;
        }
    }
}
