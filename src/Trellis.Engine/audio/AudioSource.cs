namespace Trellis.Engine;

/// <summary>Plays a clip: play, pause, stop, loop, volume, pitch, one-shots. The engine advances the playback time
/// every frame whatever the device (the silent one included), so scripts and tests see the same timing.</summary>
public sealed class AudioSource : Behaviour
{
    private static readonly List<AudioSource> s_live = new();
    private readonly List<float> _oneShotsLeft = new();
    private AudioClip? _clip;
    private float _volume = 1;
    private float _pitch = 1;
    private float _time;
    private bool _loop;
    private bool _mute;

    /// <summary>The clip <see cref="Play"/> plays; changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            StopPlayback();
        }
    }

    /// <summary>Volume, 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => Change(ref _volume, Math.Clamp(value, 0, 1));
    }

    /// <summary>Playback speed factor (also the time's rate); 0 holds the time.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"pitch must be a finite number, not {value}");
            Change(ref _pitch, Math.Max(0, value));
        }
    }

    /// <summary>Starts over at the end instead of stopping.</summary>
    public bool Loop
    {
        get => _loop;
        set => Change(ref _loop, value);
    }

    /// <summary>Silences the source; its time still runs.</summary>
    public bool Mute
    {
        get => _mute;
        set => Change(ref _mute, value);
    }

    /// <summary>Starts playing when the object becomes active.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>0 for a flat (2D) sound, 1 for fully positioned; this engine mixes every sound flat.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>True while playing (also while paused by the listener), false when stopped or paused.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True after <see cref="Pause"/> until <see cref="UnPause"/>, <see cref="Play"/> or <see cref="Stop"/>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Playback position in seconds; setting it seeks (within the clip).</summary>
    public float Time
    {
        get => _time;
        set
        {
            _time = _clip == null ? 0 : Math.Clamp(value, 0, _clip.Length);
            Device.Update(this);
        }
    }

    /// <summary>One-shot sounds still sounding.</summary>
    public int OneShotCount => _oneShotsLeft.Count;

    /// <summary>The volume the device applies: muted, the source's volume and the listener's.</summary>
    public float EffectiveVolume => _mute ? 0 : _volume * AudioListener.Volume;

    /// <summary>Plays the clip from the start; after <see cref="Pause"/> use <see cref="UnPause"/> to go on instead.</summary>
    public void Play()
    {
        if (_clip == null) throw new InvalidOperationException($"audio source on '{SceneObject.Name}' has no clip to play");
        _time = 0;
        IsPlaying = true;
        IsPaused = false;
        Device.Update(this);
    }

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop() => StopPlayback();

    /// <summary>Holds playback at the current time.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
        Device.Update(this);
    }

    /// <summary>Goes on from where <see cref="Pause"/> held it.</summary>
    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        IsPlaying = true;
        Device.Update(this);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the source plays, at its volume times
    /// <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _oneShotsLeft.Add(clip.Length);
        Device.PlayOneShot(clip, _mute ? 0 : Math.Clamp(_volume * volumeScale, 0, 1) * AudioListener.Volume, _pitch);
    }

    /// <summary>Moves playback on by <paramref name="dt"/> seconds of frame time.</summary>
    public void Advance(float dt)
    {
        if (AudioListener.Pause || dt <= 0) return;
        var step = dt * _pitch;
        for (var i = _oneShotsLeft.Count - 1; i >= 0; i--)
        {
            _oneShotsLeft[i] -= step;
            if (_oneShotsLeft[i] <= 0) _oneShotsLeft.RemoveAt(i);
        }
        if (!IsPlaying || _clip == null) return;
        var length = _clip.Length;
        _time += step;
        if (_time < length) return;
        if (_loop && length > 0)
        {
            _time %= length;
            Device.Update(this);
            return;
        }
        StopPlayback();
    }

    internal static void RefreshAll()
    {
        foreach (var source in s_live.ToArray()) Device.Update(source);
    }

    protected override void Awake() => s_live.Add(this);

    protected override void OnEnable()
    {
        if (PlayOnAwake && _clip != null && !IsPlaying) Play();
    }

    protected override void Update() => Advance(EngineHost.Current?.Time.DeltaTime ?? 0);

    protected override void OnDisable()
    {
        if (IsPlaying || IsPaused) StopPlayback();
    }

    protected override void OnDestroy()
    {
        s_live.Remove(this);
        Device.Release(this);
    }

    private static IAudioDevice Device => AudioListener.Device;

    private void StopPlayback()
    {
        var wasActive = IsPlaying || IsPaused || _time != 0;
        IsPlaying = false;
        IsPaused = false;
        _time = 0;
        if (wasActive) Device.Update(this);
    }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Device.Update(this);
    }
}
