namespace Trellis.Engine;

/// <summary>What a track of an <see cref="AnimationPlayer"/> plays.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int track, AnimationClip clip, bool loop)
    {
        Track = track;
        Clip = clip;
        Loop = loop;
    }

    public int Track { get; }

    public AnimationClip Clip { get; }

    public string Name => Clip.Name;

    public bool Loop { get; }

    /// <summary>Seconds played since the entry started.</summary>
    public float Time { get; internal set; }

    /// <summary>True once a non-looping entry reached its end.</summary>
    public bool IsComplete { get; internal set; }
}
