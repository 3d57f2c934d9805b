using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Fwk.Util;
using Trellis.Engine;

namespace Trellis.Bench;

/// <summary>What one download of a 20 KB file allocates (all threads of this process; fragment buffers come from
/// the shared pool), with the file served by nginx so no server allocates here. A few idle frames of the loop are
/// part of the figure, as they are of every download.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class SmallDownloadBench
{
    private string _dir = "";
    private NginxServer? _server;
    private EngineHost? _host;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _dir = TransferBenchData.NewFolder("small");
        Directory.CreateDirectory(Path.Combine(_dir, "root"));
        TransferBenchData.WriteRandomFile(Path.Combine(_dir, "root", "small.bin"), 20 * 1024);
        _server = new NginxServer(Path.Combine(_dir, "root"));
        _host = new EngineHost();
        _host.MainThread.BindToCurrentThread();
        Launcher_param.ignore_down_verify = false;
    }

    [Benchmark]
    public void DownloadSmallFile()
    {
        string? error = null;
        var done = false;
        Downloader.AsyncLoadFileEx(_server!.Url("/small.bin"), _dir, "out" + (_n++ & 3), null, e => error = e, (_, _) => done = true);
        while (!done && error == null)
        {
            _host!.Tick(0);
            Thread.Sleep(1);
        }
        if (error != null) throw new InvalidOperationException("download failed: " + error);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _server?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
