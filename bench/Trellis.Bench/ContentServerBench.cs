/*
 * Times a whole curl process per invocation fetching the same random file, so both figures include
 * curl's start-up. Setup writes the file before starting the two servers on one shared root, and
 * cleanup stops both before deleting the folder they serve.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Trellis.Bench;

/// <summary>A 256 MB file to `curl -o /dev/null` over loopback: the content server (with its "content-md5",
/// computed ahead) against nginx serving the same folder.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 6)]
public class ContentServerBench
{
    /// <summary>
    /// 256 shifted left by 20 bits is 268,435,456 bytes.
    /// </summary>
    private const long Size = 256L << 20;
    private string _dir = "";
    private Trellis.ContentServer.ContentServer? _server;
    private NginxServer? _nginx;

    [GlobalSetup]
    public void Setup()
    {
        _dir = TransferBenchData.NewFolder("serve");
        var root = Path.Combine(_dir, "root");
        Directory.CreateDirectory(root);
        TransferBenchData.WriteRandomFile(Path.Combine(root, "big.bin"), Size);
        _server = Trellis.ContentServer.ContentServer.Start(root);
        _nginx = new NginxServer(root);
    }

    /// <summary>
    /// With -f curl exits with a non-zero code on an HTTP error status, rather than counting the
    /// error page as a download.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void Nginx() => TransferBenchData.Run("curl", "-s", "-f", "-o", "/dev/null", _nginx!.Url("/big.bin"));

    [Benchmark]
    public void TrellisServe() => TransferBenchData.Run("curl", "-s", "-f", "-o", "/dev/null", _server!.Url("/big.bin"));

    [GlobalCleanup]
    public void Cleanup()
    {
        _nginx?.Dispose();
        _server?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
