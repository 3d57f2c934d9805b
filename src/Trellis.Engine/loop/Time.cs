namespace Trellis.Engine;

/// <summary>Frame time of the running engine.</summary>
public sealed class Time
{
    /// <summary>Seconds the last frame took.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Game time in seconds since the engine started (sum of frame deltas).</summary>
    public double Now { get; private set; }

    /// <summary>Frames begun since the engine started; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(float dt)
    {
        DeltaTime = dt;
        Now += dt;
        FrameCount++;
    }
}
