using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Trellis.ContentServer;
using Trellis.Engine;

namespace Trellis.Bench;

/// <summary>A patch of 500 bundles of 20 KB from the loopback server through the launcher's patch download (one
/// file after another, frames ticking as fast as they can), against curl fetching the same 500 URLs one after
/// another over one connection.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 1, iterationCount: 8)]
public class PatchDownloadBench
{
    private const int Count = 500;
    private const int Size = 20 * 1024;

    private string root = "";
    private string target = "";
    private string curlConfig = "";
    private ContentServer.ContentServer? server;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "trellis-bench-patch-" + Environment.ProcessId);
        var ab = Path.Combine(root, "server", "ver", "android", "ver_2", "ab");
        Directory.CreateDirectory(ab);
        var random = new Random(5);
        for (var i = 0; i < Count; i++)
        {
            var bytes = new byte[Size];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(ab, "b" + i), bytes);
        }
        server = ContentServer.ContentServer.Start(Path.Combine(root, "server"));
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
    public void Curl()
    {
        using var curl = Process.Start(new ProcessStartInfo("curl", ["-s", "-f", "--config", curlConfig]) { RedirectStandardOutput = true })!;
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed with " + curl.ExitCode);
    }

    [Benchmark]
    public void PatchDownload()
    {
        var done = 0;
        LauncherPatch.launcher = null;
        LauncherPatch.patch_list.Clear();
        for (var i = 0; i < Count; i++)
            LauncherPatch.patch_list.Add(new LauncherDownLoad.dowmParam(Url(i), "p" + i, target, Size, () => done++));
        LauncherPatch.patch_size = (long)Count * Size;
        LauncherPatch.patch_size_t = 0;
        using var host = new EngineHost();
        host.Tick(0);
        LauncherPatch.download_patch(0);
        while (done < Count) host.Tick(0.001f);
    }

    private string Url(int i) => server!.BaseAddress + "/ver/android/ver_2/ab/b" + i;
}
