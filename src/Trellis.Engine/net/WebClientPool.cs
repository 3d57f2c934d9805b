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

    // Port 1 of the loopback address is not served: the connection is refused at once, and on the way every part
    // of the client a real request needs has been set up.
    public static async Task WarmAsync()
    {
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Head, "http://127.0.0.1:1/");
            message.Options.Set(ConnectTimeoutKey, TimeSpan.FromSeconds(1));
            using var _ = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or ConnectTimeoutException or OperationCanceledException or IOException) { }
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

