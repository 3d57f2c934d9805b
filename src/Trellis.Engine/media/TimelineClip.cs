namespace Trellis.Engine;

/// <summary>An animation clip placed on a clip track from <see cref="Start"/> for <see cref="Duration"/> seconds.</summary>
public sealed class TimelineClip
{
    /// <summary>Places <paramref name="clip"/> at <paramref name="start"/> for <paramref name="duration"/> seconds.</summary>
    public TimelineClip(float start, float duration, AnimationClip clip)
    {
        if (!(start >= 0) || !(duration > 0))
            throw new ArgumentOutOfRangeException(nameof(duration), $"a timeline clip needs a start of 0 or more and a duration above 0 (got {start}, {duration})");
        Start = start;
        Duration = duration;
        Clip = clip ?? throw new ArgumentNullException(nameof(clip));
    }

    /// <summary>Seconds from the timeline's start.</summary>
    public float Start { get; }

    /// <summary>Seconds the clip lasts on the timeline (its animation is stretched to fit).</summary>
    public float Duration { get; }

    /// <summary>Where it ends on the timeline.</summary>
    public float End => Start + Duration;

    /// <summary>What it plays.</summary>
    public AnimationClip Clip { get; }
}
