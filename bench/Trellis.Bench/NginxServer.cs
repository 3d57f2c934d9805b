/*
 * Runs nginx as a child process on a free loopback port, with its configuration, pid file, error
 * log and temp paths in a folder of its own. The constructor returns only once the port accepts a
 * connection, so callers can request URLs at once. Dispose ends the process and then removes that
 * folder, but leaves the served root alone.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Trellis.Bench;

/// <summary>Debian's nginx serving a folder on 127.0.0.1 (sendfile on, no logs), the peer of the content server.
/// Benchmarks only: it is not installed for the tests.</summary>
internal sealed class NginxServer : IDisposable
{
    private readonly Process _process;
    private readonly string _dir;

    public NginxServer(string root)
    {
        _dir = TransferBenchData.NewFolder("nginx");
        // Port 0 lets the system choose a free port; the probe must stop before nginx can listen
        // on it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var conf = Path.Combine(_dir, "nginx.conf");
        var temp = Path.Combine(_dir, "temp");
        // With daemon and master_process off, the started process is itself the server, so killing
        // it in Dispose leaves no workers behind. Single braces are nginx's own; double ones
        // insert values.
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{_dir}}/nginx.pid;
            error_log {{_dir}}/error.log;
            events { worker_connections 256; }
            http {
                access_log off;
                sendfile on;
                tcp_nopush on;
                keepalive_requests 100000;
                client_body_temp_path {{temp}}/body;
                proxy_temp_path {{temp}}/proxy;
                fastcgi_temp_path {{temp}}/fastcgi;
                uwsgi_temp_path {{temp}}/uwsgi;
                scgi_temp_path {{temp}}/scgi;
                server { listen 127.0.0.1:{{port}}; root {{root}}; }
            }
            """);
        // nginx creates the last level of each temp path but not its parent.
        Directory.CreateDirectory(temp);
        _process = Process.Start(new ProcessStartInfo("nginx", ["-p", _dir, "-c", conf, "-e", Path.Combine(_dir, "error.log")])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        }) ?? throw new InvalidOperationException("nginx did not start");
        BaseAddress = $"http://127.0.0.1:{port}";
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                // The filter retries every 20 ms while nginx lives and 10 seconds have not passed;
                // after that the SocketException leaves the constructor.
                break;
            }
            catch (SocketException) when (watch.Elapsed < TimeSpan.FromSeconds(10) && !_process.HasExited) { Thread.Sleep(20); }
        }
    }

    public string BaseAddress { get; }

    public string Url(string path) => BaseAddress + "/" + path.TrimStart('/');

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
