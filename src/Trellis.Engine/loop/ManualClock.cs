namespace Trellis.Engine;

/// <summary>A clock that moves only when told to; tests use it to advance exact frames.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "time cannot go backwards");
        Now += seconds;
    }
}
