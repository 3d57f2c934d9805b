using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Trellis.Bench;

/// <summary>Extraction of an archive of 2,000 small files and of one with a few large files against `unzip -o -q`,
/// both overwriting an earlier extraction.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public class TransferUnzipBench
{
    private string _dir = "";

    [Params("small2000", "large4")]
    public string Archive { get; set; } = "";

    private string Zip => Path.Combine(_dir, Archive + ".zip");

    [GlobalSetup]
    public void Setup()
    {
        _dir = TransferBenchData.NewFolder("unzip-" + Archive);
        var rng = new Random(7);
        var files = Archive == "small2000"
            ? Enumerable.Range(0, 2000).Select(i => ($"d{i % 40}/f{i}.lua", TransferBenchData.TextLike(rng, 1024 + rng.Next(8192))))
            : Enumerable.Range(0, 4).Select(i => ($"big/part{i}.bin", TransferBenchData.TextLike(rng, 32 << 20)));
        TransferBenchData.WriteArchive(Zip, files.ToList());
    }

    [Benchmark(Baseline = true)]
    public void Unzip() => TransferBenchData.Run("unzip", "-o", "-q", Zip, "-d", Path.Combine(_dir, "out-unzip"));

    [Benchmark]
    public void ZipHandle()
    {
        var job = global::ZipHandle.UnzipFileAsync(Zip, Path.Combine(_dir, "out-zip") + "/", null, null);
        job.Completion.Wait();
        if (!job.Succeeded) throw new InvalidOperationException(job.Error);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);
}
