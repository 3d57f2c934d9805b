using System.Diagnostics;

namespace Trellis.Engine;

/// <summary>Monotonic real time.</summary>
public sealed class WallClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}
