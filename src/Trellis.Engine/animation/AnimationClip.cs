namespace Trellis.Engine;

/// <summary>A named animation: a duration and what it shows over it (frames of a frame animation, curves of
/// properties, sprite keys, events, and/or a sample callback that poses whatever the animation moves from its
/// normalised time).</summary>
public sealed class AnimationClip : EngineObject
{
    public AnimationClip(string name, float duration) : base(isAsset: true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(duration > 0)) throw new ArgumentOutOfRangeException(nameof(duration), $"animation '{name}' needs a duration above 0 seconds");
        Name = name;
        Duration = duration;
    }

    public float Duration { get; }

    /// <summary>Whether the animator plays the clip again from the start when it ends.</summary>
    public bool Loop { get; set; }

    /// <summary>Property curves, each on an object found by path from the animated object.</summary>
    public List<ClipCurve> Curves { get; } = new();

    /// <summary>Sprites shown over time on the renderer or image of an object (<see cref="SpritePath"/>).</summary>
    public List<SpriteKey> SpriteKeys { get; } = new();

    /// <summary>Path of the object whose sprite the sprite keys set ("" is the animated object).</summary>
    public string SpritePath { get; set; } = "";

    /// <summary>Calls made at given times, sorted by time.</summary>
    public List<AnimationEvent> Events { get; } = new();

    /// <summary>Reads a clip from its JSON form (see docs/assets.md); errors name the clip and the place.</summary>
    public static AnimationClip FromJson(byte[] json, string name) => AnimatorJson.ReadClipAsset(json, name);

    internal override void DestroyNow() => IsDestroyed = true;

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
