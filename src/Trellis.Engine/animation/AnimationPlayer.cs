namespace Trellis.Engine;

/// <summary>A minimal animation player: named animations played on tracks (track 0 is the usual one), with
/// notifications when an entry starts, ends, completes (every loop of a looping one) and passes a named event of its
/// clip. Frame animations show their
/// current frame through <see cref="CurrentFrame"/> and <see cref="FrameChanged"/>.</summary>
public sealed class AnimationPlayer : Behaviour
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly SortedDictionary<int, TrackEntry> _tracks = new();

    /// <summary>Raised when an animation completes; the handler may start the next one.</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>Raised when an entry starts playing on any track.</summary>
    public event TrackEntryDelegate? EntryStarted;

    /// <summary>Raised when an entry stops being played (replaced, cleared, or the player destroyed).</summary>
    public event TrackEntryDelegate? EntryEnded;

    /// <summary>Raised when an entry passes a named event of its clip.</summary>
    public event TrackEntryEventDelegate? EventReached;

    /// <summary>Raised when the shown frame of track 0 changes.</summary>
    public event Action<Texture>? FrameChanged;

    /// <summary>The shown frame of track 0; null when its animation has no frames.</summary>
    public Texture? CurrentFrame { get; private set; }

    /// <summary>Speed factor of all tracks.</summary>
    public float TimeScale { get; set; } = 1;

    public IReadOnlyCollection<string> Animations => _clips.Keys;

    public void AddAnimation(AnimationClip clip) => _clips[clip.Name] = clip;

    public TrackEntry? GetCurrent(int track) => _tracks.TryGetValue(track, out var e) ? e : null;

    /// <summary>Plays animation <paramref name="name"/> on <paramref name="track"/>, replacing what it played.</summary>
    public TrackEntry SetAnimation(int track, string name, bool loop)
    {
        if (!_clips.TryGetValue(name, out var clip))
            throw new ArgumentException($"no animation named '{name}' (known: {string.Join(", ", _clips.Keys.Order())})", nameof(name));
        var entry = new TrackEntry(track, clip, loop);
        if (_tracks.Remove(track, out var previous)) EndEntry(previous);
        _tracks[track] = entry;
        Sample(entry);
        entry.RaiseStart();
        EntryStarted?.Invoke(entry);
        // An event at time 0 belongs to the start.
        FireEvents(entry, -1, 0);
        return entry;
    }

    public void ClearTrack(int track)
    {
        if (_tracks.Remove(track, out var entry)) EndEntry(entry);
    }

    protected override void OnDestroy()
    {
        foreach (var entry in _tracks.Values.ToArray()) EndEntry(entry);
        _tracks.Clear();
    }

    protected override void Update() => Advance(EngineHost.Current?.Time.DeltaTime ?? 0);

    /// <summary>Moves every track on by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        foreach (var entry in _tracks.Values.ToArray())
        {
            // A handler of an earlier entry may have replaced this one.
            if (entry.IsComplete || entry.IsEnded) continue;
            var before = entry.Time;
            entry.Time += dt * TimeScale;
            var duration = entry.Clip.Duration;
            if (entry.Time < duration)
            {
                Sample(entry);
                FireEvents(entry, before, entry.Time);
                continue;
            }
            FireEvents(entry, before, duration);
            if (entry.Loop)
            {
                entry.Time %= duration;
                Sample(entry);
            }
            else
            {
                entry.Time = duration;
                entry.IsComplete = true;
                Sample(entry);
            }
            entry.RaiseComplete();
            Complete?.Invoke(entry);
            if (entry.Loop && !entry.IsEnded) FireEvents(entry, -1, entry.Time);
        }
    }

    // Events in (from, to]: each fires once per pass; a handler that ends the entry stops the rest.
    private void FireEvents(TrackEntry entry, float from, float to)
    {
        foreach (var e in entry.Clip.Events)
        {
            if (e.Time <= from || e.Time > to) continue;
            if (entry.IsEnded) break;
            entry.RaiseEvent(e);
            EventReached?.Invoke(entry, e);
        }
    }

    private void EndEntry(TrackEntry entry)
    {
        if (entry.IsEnded) return;
        entry.RaiseEnd();
        EntryEnded?.Invoke(entry);
    }

    private void Sample(TrackEntry entry)
    {
        var t = Math.Clamp(entry.Time / entry.Clip.Duration, 0, 1);
        entry.Clip.OnSample?.Invoke(t);
        if (entry.Track != 0) return;
        var frame = entry.Clip.FrameAt(t);
        if (frame == null || ReferenceEquals(frame, CurrentFrame)) return;
        CurrentFrame = frame;
        FrameChanged?.Invoke(frame);
    }
}
