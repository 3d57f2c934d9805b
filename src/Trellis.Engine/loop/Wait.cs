namespace Trellis.Engine;

/// <summary>What a step task can yield to wait: game seconds, frames, or a condition.</summary>
public abstract class Wait
{
    public static Wait Seconds(double seconds) => new SecondsWait(seconds);

    public static Wait Frames(int frames) => new FramesWait(frames);

    public static Wait Until(Func<bool> condition) => new UntilWait(condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Called once when the task starts waiting.</summary>
    internal abstract void Begin(EngineHost host);

    /// <summary>Whether the task may resume in this frame.</summary>
    internal abstract bool IsOver(EngineHost host);

    private sealed class SecondsWait(double seconds) : Wait
    {
        private double _until;

        internal override void Begin(EngineHost host) => _until = host.Time.Now + seconds;

        internal override bool IsOver(EngineHost host) => host.Time.Now >= _until;
    }

    private sealed class FramesWait(int frames) : Wait
    {
        private long _until;

        internal override void Begin(EngineHost host) => _until = host.Time.FrameCount + Math.Max(1, frames);

        internal override bool IsOver(EngineHost host) => host.Time.FrameCount >= _until;
    }

    private sealed class UntilWait(Func<bool> condition) : Wait
    {
        internal override void Begin(EngineHost host) { }

        internal override bool IsOver(EngineHost host) => condition();
    }
}
