using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Flow.Tests.LauncherA;

/// <summary>A real HTTP server on 127.0.0.1 that answers every request with one fixed status and body: the answers
/// the content server never gives (a 200 that is not JSON, a record without a "data" object).</summary>
internal sealed class PlainHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();

    public PlainHttpServer(int status, string body)
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}/param";
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        var bytes = Encoding.UTF8.GetBytes(body);
        _ = Task.Run(async () =>
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception) { return; }
                Requests++;
                ctx.Response.StatusCode = status;
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
        });
    }

    public string Url { get; }

    public int Requests { get; private set; }

    public void Dispose() => _listener.Close();
}
