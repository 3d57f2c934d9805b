namespace Trellis.Engine;

/// <summary>Plays a <see cref="Timeline"/>: play, pause, resume, stop, seek; poses its clip tracks at the current time,
/// raises its event tracks' events, and tells when it stopped.</summary>
public sealed class TimelineDirector : Behaviour
{
    private double _time;

    /// <summary>What it plays.</summary>
    public Timeline? Timeline { get; set; }

    /// <summary>Playing, paused or stopped.</summary>
    public PlayState State { get; private set; }

    /// <summary>What happens at the end.</summary>
    public DirectorWrapMode WrapMode { get; set; } = DirectorWrapMode.None;

    /// <summary>Starts playing when the object becomes active.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>The timeline's length in seconds.</summary>
    public double Duration => Timeline?.Duration ?? 0;

    /// <summary>The position in seconds; setting it seeks and poses the tracks (no events fire for a seek).</summary>
    public double Time
    {
        get => _time;
        set
        {
            if (!double.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"time must be a finite number, not {value}");
            _time = Math.Clamp(value, 0, Duration);
            Evaluate();
        }
    }

    /// <summary>Playback started.</summary>
    public event Action<TimelineDirector>? Played;

    /// <summary>Playback was paused.</summary>
    public event Action<TimelineDirector>? Paused;

    /// <summary>Playback stopped: by <see cref="Stop"/> or at the end without looping or holding.</summary>
    public event Action<TimelineDirector>? Stopped;

    /// <summary>A named event of an event track was passed.</summary>
    public event TimelineEventHandler? EventReached;

    /// <summary>Plays from the current position (from the start when stopped).</summary>
    public void Play()
    {
        if (Timeline == null) throw new InvalidOperationException($"timeline director on '{SceneObject.Name}' has no timeline");
        if (State == PlayState.Playing) return;
        var fromStop = State == PlayState.Stopped;
        State = PlayState.Playing;
        Evaluate();
        if (fromStop) FireMarkers(-1, _time);
        Played?.Invoke(this);
    }

    /// <summary>Holds at the current position.</summary>
    public void Pause()
    {
        if (State != PlayState.Playing) return;
        State = PlayState.Paused;
        Paused?.Invoke(this);
    }

    /// <summary>Goes on after <see cref="Pause"/>.</summary>
    public void Resume()
    {
        if (State == PlayState.Paused) Play();
    }

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop()
    {
        if (State == PlayState.Stopped) return;
        State = PlayState.Stopped;
        _time = 0;
        Stopped?.Invoke(this);
    }

    /// <summary>Poses every clip track at the current time.</summary>
    public void Evaluate()
    {
        if (Timeline == null) return;
        foreach (var track in Timeline.Tracks)
        foreach (var clip in track.Clips)
        {
            if (_time < clip.Start || _time > clip.End) continue;
            clip.Clip.OnSample?.Invoke((float)((_time - clip.Start) / clip.Duration));
        }
    }

    /// <summary>Moves playback on by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        if (State != PlayState.Playing || Timeline == null || dt <= 0) return;
        var duration = Duration;
        var before = _time;
        _time += dt;
        if (_time < duration)
        {
            Evaluate();
            FireMarkers(before, _time);
            return;
        }
        _time = duration;
        Evaluate();
        FireMarkers(before, duration);
        if (State != PlayState.Playing) return;
        switch (WrapMode)
        {
            case DirectorWrapMode.Loop when duration > 0:
                _time = 0;
                Evaluate();
                FireMarkers(-1, 0);
                break;
            case DirectorWrapMode.Hold:
                break;
            default:
                Stop();
                break;
        }
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && Timeline != null) Play();
    }

    protected override void Update() => Advance(EngineHost.Current?.Time.DeltaTime ?? 0);

    // Events in (from, to].
    private void FireMarkers(double from, double to)
    {
        if (Timeline == null) return;
        var passed = Timeline.Tracks.SelectMany(t => t.Markers).Where(m => m.Time > from && m.Time <= to).OrderBy(m => m.Time).ToList();
        foreach (var marker in passed)
        {
            if (State != PlayState.Playing) break;
            EventReached?.Invoke(this, marker);
        }
    }
}
