using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Fwk.Util;
using KQFwk.Core;

namespace Trellis.Bench;

/// <summary>The MD5 of a 256 MB file (in the page cache) against `md5sum`.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 6)]
public class TransferMd5Bench
{
    private string _dir = "";
    private string _file = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = TransferBenchData.NewFolder("md5");
        _file = Path.Combine(_dir, "big.bin");
        TransferBenchData.WriteRandomFile(_file, 256L << 20);
    }

    [Benchmark(Baseline = true)]
    public void Md5sum() => TransferBenchData.Run("md5sum", _file);

    [Benchmark]
    public string EncodeMd5File() => Extension.EncodeMd5File(_file, false);

    [Benchmark]
    public string FileDigestMd5Hex() => FileDigest.Md5Hex(_file);

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);
}
