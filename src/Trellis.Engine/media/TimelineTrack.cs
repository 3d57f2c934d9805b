namespace Trellis.Engine;

/// <summary>One track of a <see cref="Timeline"/>: clips that pose what they animate, or named events.</summary>
public sealed class TimelineTrack
{
    private readonly List<TimelineClip> _clips = new();
    private readonly List<TimelineMarker> _markers = new();

    /// <summary>An empty track.</summary>
    public TimelineTrack(string name) => Name = name ?? "";

    /// <summary>The track's name.</summary>
    public string Name { get; }

    /// <summary>The clips, ordered by start.</summary>
    public IReadOnlyList<TimelineClip> Clips => _clips;

    /// <summary>The events, ordered by time.</summary>
    public IReadOnlyList<TimelineMarker> Markers => _markers;

    /// <summary>Where the last clip or event ends.</summary>
    public float End => Math.Max(_clips.Count == 0 ? 0 : _clips.Max(c => c.End), _markers.Count == 0 ? 0 : _markers[^1].Time);

    /// <summary>Places <paramref name="clip"/> from <paramref name="start"/> for <paramref name="duration"/> seconds
    /// (the clip's own length when 0).</summary>
    public TimelineClip AddClip(AnimationClip clip, float start, float duration = 0)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var placed = new TimelineClip(start, duration > 0 ? duration : clip.Duration, clip);
        var index = _clips.FindIndex(c => c.Start > start);
        _clips.Insert(index < 0 ? _clips.Count : index, placed);
        return placed;
    }

    /// <summary>Adds a named event at <paramref name="time"/>.</summary>
    public TimelineMarker AddMarker(float time, string name)
    {
        if (!(time >= 0)) throw new ArgumentOutOfRangeException(nameof(time), $"event '{name}' needs a time of 0 or more, not {time}");
        ArgumentException.ThrowIfNullOrEmpty(name);
        var marker = new TimelineMarker(time, name);
        var index = _markers.FindIndex(m => m.Time > time);
        _markers.Insert(index < 0 ? _markers.Count : index, marker);
        return marker;
    }
}
