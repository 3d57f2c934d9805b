namespace Trellis.Engine;

/// <summary>A state of a layer: the clip it plays, at what speed, and its ways out.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    /// <summary>The clip played; null plays nothing (an empty state).</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>A "bundle:asset" clip looked up in the loaded bundles when the state is first played, if no clip is set.</summary>
    public string? ClipReference { get; set; }

    public float Speed { get; set; } = 1;

    public List<AnimatorTransition> Transitions { get; } = new();
}
