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

    /// <summary>Raised when the entry starts playing.</summary>
    public event TrackEntryDelegate? Start;

    /// <summary>Raised when the entry stops being played: replaced, cleared or its player destroyed.</summary>
    public event TrackEntryDelegate? End;

    /// <summary>Raised each time the entry reaches the end of its animation (every loop of a looping one).</summary>
    public event TrackEntryDelegate? Complete;

    /// <summary>Raised when the entry passes a named event of its clip.</summary>
    public event TrackEntryEventDelegate? Event;

    /// <summary>True once the entry has ended (it no longer plays).</summary>
    public bool IsEnded { get; private set; }

    internal void RaiseStart() => Start?.Invoke(this);

    internal void RaiseComplete() => Complete?.Invoke(this);

    internal void RaiseEvent(AnimationEvent e) => Event?.Invoke(this, e);

    internal void RaiseEnd()
    {
        if (IsEnded) return;
        IsEnded = true;
        End?.Invoke(this);
    }
}
