using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Trellis.ContentServer;
using Trellis.Engine;

namespace Trellis.Bench;

/// <summary>A patch of 500 bundles of 20 KB from the loopback server through the launcher's patch download, with
/// the verification of every bundle, in the paced engine loop at 60 frames a second with the wall clock (what a
/// player gets), against curl fetching the same 500 URLs one after another over one connection, and with
/// --parallel --parallel-max 8. Served by the content server in this process, and by nginx (a player's static
/// server, faster per request, so the client's own cost per file shows more).</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 1, iterationCount: 8)]
public class PatchDownloadBench
{
    private const int Count = 500;
    private const int Size = 20 * 1024;

    private string root = "";
    private string target = "";
    private string curlConfig = "";
    private IDisposable? server;
    private string baseAddress = "";

    [Params("content-server", "nginx")]
    public string Server { get; set; } = "content-server";

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "trellis-bench-patch-" + Environment.ProcessId);
        var ab = Path.Combine(root, "server", "ver", "android", "ver_2", "ab");
        Directory.CreateDirectory(ab);
        var random = new Random(5);
        var digests = new List<string>();
        for (var i = 0; i < Count; i++)
        {
            var bytes = new byte[Size];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(ab, "b" + i), bytes);
            digests.Add(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)));
        }
        Md5 = digests.ToArray();
        if (Server == "nginx")
        {
            var nginx = new NginxServer(Path.Combine(root, "server"));
            (server, baseAddress) = (nginx, nginx.BaseAddress);
        }
        else
        {
            var own = ContentServer.ContentServer.Start(Path.Combine(root, "server"));
            (server, baseAddress) = (own, own.BaseAddress);
        }
        target = Path.Combine(root, "out");
        curlConfig = Path.Combine(root, "curl.txt");
        File.WriteAllLines(curlConfig, Enumerable.Range(0, Count).SelectMany(i => new[]
        {
            "url = \"" + Url(i) + "\"",
            "output = \"" + Path.Combine(target, "c" + i) + "\"",
        }));
        App.Configure(root, Path.Combine(root, "data"));
        Preferences.Open(null);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [IterationSetup]
    public void Clean()
    {
        if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
        Directory.CreateDirectory(target);
    }

    [Benchmark(Baseline = true)]
    public void Curl() => RunCurl("-s", "-f", "--config", curlConfig);

    [Benchmark]
    public void CurlParallel8() => RunCurl("-s", "-f", "--parallel", "--parallel-max", "8", "--config", curlConfig);

    private static void RunCurl(params string[] args)
    {
        using var curl = Process.Start(new ProcessStartInfo("curl", args) { RedirectStandardOutput = true })!;
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed with " + curl.ExitCode);
    }

    [Benchmark]
    public void PatchDownloadOneAtATime() => Patch(1);

    [Benchmark]
    public void PatchDownload8AtOnce() => Patch(8);

    private void Patch(int parallel)
    {
        var done = 0;
        LauncherPatch.launcher = null;
        LauncherPatch.patch_list.Clear();
        LauncherDownLoad.parallel_downloads = parallel;
        var records = new List<LauncherDownLoad.dowmParam>();
        for (var i = 0; i < Count; i++)
        {
            var record = new LauncherDownLoad.dowmParam(Url(i), "p" + i, target, Size);
            // The verification of a bundle: its digest (from the stream) against the manifest's, then the record.
            record.cb_finish = Md5Handle.Verification(target, "p" + i, Md5[i]) + (() => done++);
            LauncherPatch.patch_list.Add(record);
        }
        LauncherPatch.patch_size = (long)Count * Size;
        LauncherPatch.patch_size_t = 0;
        using var host = new EngineHost();
        var runner = new EngineRunner(host, new WallClock(), new HeadlessWindow());
        host.MainThread.Post(() => LauncherPatch.download_patch(0));
        runner.Run(new RunOptions { StopWhen = () => done >= Count });
    }

    private string[] Md5 = [];

    private string Url(int i) => baseAddress + "/ver/android/ver_2/ab/b" + i;
}
