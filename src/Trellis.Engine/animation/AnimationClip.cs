namespace Trellis.Engine;

/// <summary>A named animation: a duration and what it shows over it (frames of a frame animation, and/or a sample
/// callback that poses whatever the animation moves from its normalised time).</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float duration)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(duration > 0)) throw new ArgumentOutOfRangeException(nameof(duration), $"animation '{name}' needs a duration above 0 seconds");
        Name = name;
        Duration = duration;
    }

    public string Name { get; }

    public float Duration { get; }

    /// <summary>Frames shown one after another, evenly over the duration; empty for a clip without frames.</summary>
    public List<Texture> Frames { get; } = new();

    /// <summary>Called with the normalised time (0 to 1) whenever the clip is sampled.</summary>
    public Action<float>? OnSample { get; set; }

    /// <summary>A frame animation of <paramref name="frames"/> at <paramref name="fps"/> frames a second.</summary>
    public static AnimationClip FromFrames(string name, float fps, params Texture[] frames)
    {
        if (frames.Length == 0) throw new ArgumentException($"frame animation '{name}' has no frames", nameof(frames));
        var clip = new AnimationClip(name, frames.Length / fps);
        clip.Frames.AddRange(frames);
        return clip;
    }

    public Texture? FrameAt(float normalised) =>
        Frames.Count == 0 ? null : Frames[Math.Clamp((int)(normalised * Frames.Count), 0, Frames.Count - 1)];
}
