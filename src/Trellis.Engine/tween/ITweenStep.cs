namespace Trellis.Engine;

/// <summary>Something a tween sequence plays in turn: a tween, an interval or a callback.</summary>
public interface ITweenStep
{
    bool IsComplete { get; }

    /// <summary>The target the step animates, for cancelling by target; null when it has none.</summary>
    object? Target { get; }

    /// <summary>Advances by <paramref name="dt"/> seconds; returns the time left over once the step completed.</summary>
    float Advance(float dt);

    /// <summary>Stops the step; with <paramref name="complete"/> it first jumps to its end (update and completion run).</summary>
    void Kill(bool complete = false);
}
