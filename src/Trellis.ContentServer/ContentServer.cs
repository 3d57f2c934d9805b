using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Trellis.ContentServer;

/// <summary>A file server for content trees (Range, "content-md5") with the online parameter service and fault
/// modes for tests. Start one with <see cref="Start(ContentServerOptions)"/>; dispose it to stop.</summary>
public sealed class ContentServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<RequestRecord> _requests = new();
    private readonly List<FaultSlot> _faults = new();
    private readonly CancellationTokenSource _stopping = new();
    private readonly StaticFileResponder _files;
    private readonly Action<RequestRecord>? _onRequest;
    private int _stopped;

    private ContentServer(WebApplication app, ContentServerOptions options)
    {
        _app = app;
        Root = Path.GetFullPath(options.Root);
        Params = options.Params;
        _files = new StaticFileResponder(Root, options.SendContentMd5);
        _onRequest = options.OnRequest;
        foreach (var rule in options.Faults) AddFault(rule);
    }

    /// <summary>The served folder, as a full path.</summary>
    public string Root { get; }

    /// <summary>"http://host:port" without a trailing "/", the form "oss_path" takes.</summary>
    public string BaseAddress { get; private set; } = "";

    /// <summary>The parameter service (null when none); its sets can be changed while the server runs.</summary>
    public OnlineParams? Params { get; }

    /// <summary>Every request so far, in order of arrival of its answer's headers.</summary>
    public IReadOnlyList<RequestRecord> Requests => _requests.ToArray();

    public static ContentServer Start(string root, OnlineParams? onlineParams = null) =>
        Start(new ContentServerOptions { Root = root, Params = onlineParams });

    public static ContentServer Start(ContentServerOptions options) => StartAsync(options).GetAwaiter().GetResult();

    public static async Task<ContentServer> StartAsync(ContentServerOptions options)
    {
        if (!Directory.Exists(options.Root)) throw new DirectoryNotFoundException($"content root '{options.Root}' does not exist");
        if (options.Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(options), $"port {options.Port} is not between 0 and 65535");
        var address = options.Host == "localhost" ? IPAddress.Loopback
            : IPAddress.TryParse(options.Host, out var ip) ? ip
            : throw new ArgumentException($"host '{options.Host}' is not an IP address (use 127.0.0.1, ::1, 0.0.0.0 or localhost)", nameof(options));

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = Path.GetFullPath(options.Root) });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Rate-limit faults send slowly on purpose; Kestrel must not cut them for it.
            k.Limits.MinResponseDataRate = null;
            // Large files leave in large writes: a small response buffer makes every 64 KB wait for the socket.
            k.Limits.MaxResponseBufferSize = 4 << 20;
            k.Listen(address, options.Port);
        });
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        var app = builder.Build();
        var server = new ContentServer(app, options);
        app.Run(server.HandleAsync);
        await app.StartAsync().ConfigureAwait(false);
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseAddress = bound.TrimEnd('/');
        _ = Task.Run(() => server.WarmAsync(address, new Uri(bound).Port));
        return server;
    }

    /// <summary>Full URL of a path below the root ("/ab/x" or "ab/x").</summary>
    public string Url(string path) => BaseAddress + "/" + path.TrimStart('/');

    public void AddFault(FaultRule rule)
    {
        lock (_faults) _faults.Add(new FaultSlot(rule));
    }

    public void ClearFaults()
    {
        lock (_faults) _faults.Clear();
    }

    public void ClearRequests() => _requests.Clear();

    private FaultRule? TakeFault(string path)
    {
        lock (_faults)
        {
            foreach (var slot in _faults)
            {
                if (!slot.Rule.Matches(path)) continue;
                if (slot.Rule.Times is { } times && slot.Used >= times) continue;
                slot.Used++;
                return slot.Rule;
            }
        }
        return null;
    }

    // Kestrel's first connection and request cost far more than later ones; the server pays for them at start with
    // a request of its own, which carries a token no client knows, is answered with 204 and is not recorded.
    private async Task WarmAsync(IPAddress address, int port)
    {
        var to = address.Equals(IPAddress.Any) ? IPAddress.Loopback : address.Equals(IPAddress.IPv6Any) ? IPAddress.IPv6Loopback : address;
        try
        {
            using var client = new System.Net.Sockets.TcpClient(to.AddressFamily);
            await client.ConnectAsync(to, port).ConfigureAwait(false);
            var stream = client.GetStream();
            // The endpoint's text brackets an IPv6 address, as a Host header needs: a bare one is refused with 400
            // before the handler runs.
            var request = $"GET / HTTP/1.1\r\nHost: {new IPEndPoint(to, port)}\r\n{WarmHeader}: {_warmToken}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(request)).ConfigureAwait(false);
            var buffer = new byte[1024];
            while (await stream.ReadAsync(buffer).ConfigureAwait(false) > 0) { }
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or ObjectDisposedException) { }
    }

    private const string WarmHeader = "x-trellis-warm";
    private readonly string _warmToken = Guid.NewGuid().ToString("N");

    private async Task HandleAsync(HttpContext ctx)
    {
        if (ctx.Request.Headers.TryGetValue(WarmHeader, out var token) && token == _warmToken)
        {
            ctx.Response.StatusCode = StatusCodes.Status204NoContent;
            return;
        }
        var request = ctx.Request;
        var path = request.Path.HasValue ? request.Path.Value! : "/";
        string? range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
        var recorded = false;
        void Record()
        {
            if (recorded) return;
            recorded = true;
            var record = new RequestRecord(request.Method, path, range, ctx.Response.StatusCode);
            _requests.Enqueue(record);
            _onRequest?.Invoke(record);
        }
        try
        {
            var fault = TakeFault(path);
            if (Params != null && HttpMethods.IsPost(request.Method) && path == Params.Path)
            {
                await ParamsResponder.RespondAsync(ctx, Params, fault, Record, _stopping.Token).ConfigureAwait(false);
                return;
            }
            await _files.RespondAsync(ctx, path, fault, Record, _stopping.Token).ConfigureAwait(false);
        }
        finally
        {
            Record();
        }
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        _stopping.Cancel();
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _files.Dispose();
        _stopping.Dispose();
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    public void Dispose() => StopAsync().GetAwaiter().GetResult();

    private sealed class FaultSlot(FaultRule rule)
    {
        public FaultRule Rule { get; } = rule;

        public int Used { get; set; }
    }
}
