using System.Net;
using System.Net.Sockets;

namespace Trellis.Engine;

/// <summary>The one HTTP client all requests share, with connect time-outs set per request.</summary>
internal static class WebClientPool
{
    public static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeoutKey = new("trellis.connect-timeout");

    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        // Content and parameter servers are reached directly; an environment proxy must not sit in between.
        UseProxy = false,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectCallback = ConnectAsync,
    })
    {
        // Time limits are the request's own (connect and processing), not the client's.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>A listener on a free loopback port that answers one request with a small 200 and closes; null when
    /// none can be opened. Dispose it when done.</summary>
    public static IDisposable? AnswerOnce(out string url)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        try { listener.Start(); }
        catch (SocketException)
        {
            url = "";
            return null;
        }
        url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        _ = AnswerAsync(listener);
        return listener;
    }

    private static async Task AnswerAsync(TcpListener listener)
    {
        try
        {
            using var client = await listener.AcceptTcpClientAsync().ConfigureAwait(false);
            var stream = client.GetStream();
            // The request is small and comes in one piece; what is in it does not matter.
            _ = await stream.ReadAsync(new byte[4096]).ConfigureAwait(false);
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}"u8.ToArray()).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException) { }
    }

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var limit = context.InitialRequestMessage.Options.TryGetValue(ConnectTimeoutKey, out var t) ? t : Timeout.InfiniteTimeSpan;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(token);
        if (limit > TimeSpan.Zero) cts.CancelAfter(limit);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, cts.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            socket.Dispose();
            throw new ConnectTimeoutException($"no connection to {context.DnsEndPoint.Host}:{context.DnsEndPoint.Port} within {limit.TotalSeconds:0.###} s");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}

