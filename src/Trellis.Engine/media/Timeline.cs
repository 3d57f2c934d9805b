namespace Trellis.Engine;

/// <summary>A sequence of tracks played together by a <see cref="TimelineDirector"/>.</summary>
public sealed class Timeline : EngineObject
{
    private readonly List<TimelineTrack> _tracks = new();

    /// <summary>An empty timeline.</summary>
    public Timeline(string name = "") : base(isAsset: false) => Name = name;

    /// <summary>The tracks, in the order they were added.</summary>
    public IReadOnlyList<TimelineTrack> Tracks => _tracks;

    /// <summary>Where the last track ends, in seconds.</summary>
    public float Duration => _tracks.Count == 0 ? 0 : _tracks.Max(t => t.End);

    /// <summary>Adds an empty track.</summary>
    public TimelineTrack AddTrack(string name)
    {
        var track = new TimelineTrack(name);
        _tracks.Add(track);
        return track;
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
