using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Fwk.Util;
using Trellis.Engine;

namespace Trellis.Bench;

/// <summary>A 256 MB file over loopback from nginx (so no server shares this process): the streaming download,
/// which digests the stream for the verification, against `curl -o`.
/// Frames run in the paced loop at 60 frames a second. The peak memory above
/// the idle figure is printed at the end. curl checks no digest; the Verify=false row is the like-for-like figure.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 6)]
public class TransferDownloadBench
{
    private const long Size = 256L << 20;
    private string _dir = "";
    private NginxServer? _server;
    private EngineHost? _host;
    private long _worstPeakAboveIdleKb;

    /// <summary>With the "content-md5" check (the default) or without it (the transfer alone, as curl does).</summary>
    [Params(true, false)]
    public bool Verify { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = TransferBenchData.NewFolder("download");
        Directory.CreateDirectory(Path.Combine(_dir, "root"));
        TransferBenchData.WriteRandomFile(Path.Combine(_dir, "root", "big.bin"), Size);
        _server = new NginxServer(Path.Combine(_dir, "root"));
        _host = new EngineHost();
        Launcher_param.ignore_down_verify = !Verify;
        TransferBenchData.Run("curl", "-s", "-o", "/dev/null", _server.Url("/big.bin"));
    }

    [IterationSetup]
    public void Clean()
    {
        foreach (var f in Directory.GetFiles(_dir, "out*")) File.Delete(f);
    }

    [Benchmark(Baseline = true)]
    public void Curl() => TransferBenchData.Run("curl", "-s", "-o", Path.Combine(_dir, "out.curl"), _server!.Url("/big.bin"));

    /// <summary>A client that digests the stream as it writes it, like the download: curl into tee and md5sum.</summary>
    [Benchmark]
    public void CurlTeeMd5sum() => TransferBenchData.Run("sh", "-c", $"curl -s '{_server!.Url("/big.bin")}' | tee '{Path.Combine(_dir, "out.tee")}' | md5sum");

    /// <summary>The digest alone, on one core: md5sum of the served file (in the page cache).</summary>
    [Benchmark]
    public void Md5sum() => TransferBenchData.Run("md5sum", Path.Combine(_dir, "root", "big.bin"));

    /// <summary>The digest alone in this process, with the download's hash (MD5 of the same file).</summary>
    [Benchmark]
    public string FileDigestMd5() => FileDigest.Md5Hex(Path.Combine(_dir, "root", "big.bin"));

    [Benchmark]
    public void DownloadTask()
    {
        GC.Collect();
        var idle = TransferBenchData.ResidentKb();
        TransferBenchData.ResetPeak();
        string? error = null;
        var done = false;
        Downloader.AsyncLoadFileEx(_server!.Url("/big.bin"), _dir, "out.task", null, e => error = e, (_, _) => done = true);
        // The paced loop at 60 frames a second with the wall clock, as a player runs it.
        new EngineRunner(_host!, new WallClock(), new HeadlessWindow()).Run(new RunOptions { StopWhen = () => done || error != null });
        if (error != null) throw new InvalidOperationException("download failed: " + error);
        _worstPeakAboveIdleKb = Math.Max(_worstPeakAboveIdleKb, TransferBenchData.PeakResidentKb() - idle);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_worstPeakAboveIdleKb > 0) Console.WriteLine($"// DownloadTask peak memory above idle: {_worstPeakAboveIdleKb / 1024.0:0.0} MB");
        _host?.Dispose();
        _server?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
