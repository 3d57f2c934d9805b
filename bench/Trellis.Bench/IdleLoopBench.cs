using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Trellis.Engine;

namespace Trellis.Bench;

/// <summary>The paced loop with nothing to do: 120 frames at 60 frames a second should take 2 s of wall time and
/// next to no processor time. The mean is the wall time; the processor share is printed at the end.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class IdleLoopBench
{
    private double _worstShare;
    private int _runs;

    [Benchmark]
    public long Idle120Frames()
    {
        using var host = new EngineHost();
        var runner = new EngineRunner(host, new WallClock(), new HeadlessWindow());
        var process = Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        var frames = runner.Run(new RunOptions { MaxFrames = 120 });
        process.Refresh();
        var share = (process.TotalProcessorTime - cpu).TotalSeconds / wall.Elapsed.TotalSeconds;
        Console.WriteLine($"// this run: {share * 100:0.00}% of a core");
        // The first run pays for the JIT; the figure is the loop's.
        if (_runs++ > 0) _worstShare = Math.Max(_worstShare, share);
        return frames;
    }

    [GlobalCleanup]
    public void Report() => Console.WriteLine($"// idle paced loop: at most {_worstShare * 100:0.00}% of a core after the first run");
}
