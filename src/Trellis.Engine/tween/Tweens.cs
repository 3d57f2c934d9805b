namespace Trellis.Engine;

/// <summary>Plays tweens and sequences on the running engine: they advance once per frame after the step tasks.</summary>
public static class Tweens
{
    /// <summary>Starts a value tween on the running engine.</summary>
    public static Tween To(float from, float to, float duration, Action<float>? onUpdate = null)
    {
        var tween = new Tween(from, to, duration, onUpdate);
        Play(tween);
        return tween;
    }

    /// <summary>A new sequence, already playing; append its steps in the same frame.</summary>
    public static TweenSequence Sequence()
    {
        var sequence = new TweenSequence();
        Play(sequence);
        return sequence;
    }

    public static void Play(ITweenStep step) => TweenSystem.Of(Host()).Add(step);

    /// <summary>Stops every playing tween or sequence that animates <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) =>
        EngineHost.Current?.GetSystem<TweenSystem>()?.Kill(target, complete) ?? 0;

    /// <summary>The number of tweens and sequences playing.</summary>
    public static int Playing => EngineHost.Current?.GetSystem<TweenSystem>()?.Count ?? 0;

    private static EngineHost Host() => EngineHost.Current ?? throw new InvalidOperationException("No engine host is running; tweens play on the engine's frames");
}
