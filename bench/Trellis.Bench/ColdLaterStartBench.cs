using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Trellis.Bench;

/// <summary>A later start of the built-in sample in a cold process of the shipped build (scripts/publish.sh, as
/// scripts/run.sh runs it), headless and paced at 60 frames a second, from the launcher scene (no splash) to the
/// framework's start. The mean is the whole process; the launcher-to-framework interval, taken from the times its
/// log lines arrive, is printed at the end beside two plain HTTP round trips to the same kind of server.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public class ColdLaterStartBench
{
    private string _data = "";
    private string _cli = "";
    private readonly List<double> _intervals = new();
    private readonly List<double> _roundTrips = new();

    [GlobalSetup]
    public void Setup()
    {
        var repo = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../.."));
        while (!File.Exists(Path.Combine(repo, "Trellis.slnx"))) repo = Path.GetDirectoryName(repo)!;
        var shipped = Path.Combine(repo, "src/Trellis.Cli/bin/Release/r2r");
        // Published every time (a few seconds when nothing changed), so a stale shipped build is never measured.
        TransferBenchData.Run("bash", Path.Combine(repo, "scripts/publish.sh"));
        _cli = Path.Combine(shipped, "Trellis.Cli");
        _data = TransferBenchData.NewFolder("later");
        Run(); // the first start: unpack and patch; what follows are later starts
    }

    [Benchmark]
    public void LaterStart()
    {
        var (launcher, framework) = Run();
        _intervals.Add((framework - launcher) * 1000);
        var server = Directory.GetDirectories(_data + "-starter/server/hotzip")[0] + "/res_list.json";
        // Two plain round trips of the same size class, for the "2 round trips" part of the figure.
        using var s = Trellis.ContentServer.ContentServer.Start(_data + "-starter/server");
        var url = s.Url(Path.GetRelativePath(_data + "-starter/server", server));
        TransferBenchData.Run("curl", "-s", "-o", "/dev/null", url);
        var watch = Stopwatch.StartNew();
        TransferBenchData.Run("curl", "-s", "-o", "/dev/null", "-o", "/dev/null", url, url);
        _roundTrips.Add(watch.Elapsed.TotalMilliseconds);
    }

    private (double Launcher, double Framework) Run()
    {
        var info = new ProcessStartInfo(_cli) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "run", "--headless", "--auto-confirm", "--until-main", "--scene", "launcher", "--data", _data }) info.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        double launcher = -1, framework = -1;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (launcher < 0 && line.Contains("trellis: package", StringComparison.Ordinal)) launcher = watch.Elapsed.TotalSeconds;
            if (framework < 0 && line.Contains("[fwk] start", StringComparison.Ordinal)) framework = watch.Elapsed.TotalSeconds;
        }
        p.WaitForExit();
        if (p.ExitCode != 0 || launcher < 0 || framework < 0) throw new InvalidOperationException($"the run failed ({p.ExitCode}): {p.StandardError.ReadToEnd()}");
        return (launcher, framework);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_intervals.Count > 0)
        {
            var sorted = _intervals.Order().ToList();
            Console.WriteLine($"// launcher scene start to framework start: median {sorted[sorted.Count / 2]:0.0} ms, min {sorted[0]:0.0} ms over {sorted.Count} runs");
            Console.WriteLine($"// two plain round trips (curl, one process): median {_roundTrips.Order().ElementAt(_roundTrips.Count / 2):0.0} ms");
        }
        Directory.Delete(_data, recursive: true);
        if (Directory.Exists(_data + "-starter")) Directory.Delete(_data + "-starter", recursive: true);
    }
}
