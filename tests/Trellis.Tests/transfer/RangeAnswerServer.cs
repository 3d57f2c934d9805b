using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Trellis.Tests.Transfer;

/// <summary>A server on 127.0.0.1 that answers every request with one fixed 206: a "content-range" of its choosing
/// over a body of its choosing, true or not. It keeps the request headers it saw.</summary>
internal sealed class RangeAnswerServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public RangeAnswerServer(string contentRange, byte[] body)
    {
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/f";
        _ = Task.Run(async () =>
        {
            while (true)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(); }
                catch (Exception) { return; }
                using (client)
                {
                    var stream = client.GetStream();
                    var reader = new StreamReader(stream, Encoding.ASCII);
                    string? line;
                    var headers = new List<string>();
                    while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync())) headers.Add(line);
                    Requests.Add(headers);
                    var head = $"HTTP/1.1 206 Partial Content\r\nContent-Range: {contentRange}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                    await stream.WriteAsync(body);
                }
            }
        });
    }

    public string Url { get; }

    public List<List<string>> Requests { get; } = new();

    public void Dispose() => _listener.Stop();
}
