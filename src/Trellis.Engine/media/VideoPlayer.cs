namespace Trellis.Engine;

/// <summary>Plays a video onto a texture: prepare (reads the video's size and rate off the main thread), play, pause,
/// stop, loop, with notifications. Frames are decoded by <see cref="FfmpegVideoDecoder"/>; without ffmpeg the player
/// reports an error through <see cref="ErrorReceived"/> and nothing else is affected.</summary>
public sealed class VideoPlayer : Behaviour
{
    private FfmpegVideoDecoder? _decoder;
    private VideoInfo _info;
    private bool _preparing;
    private bool _playWhenPrepared;
    private long _shownFrame = -1;
    private int _prepareVersion;

    private VideoClip? _clip;
    private string? _url;

    /// <summary>The video asset to play; changing it stops the player and forgets the preparation.</summary>
    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            Unprepare();
        }
    }

    /// <summary>A video file to play instead of <see cref="Clip"/>; changing it stops the player.</summary>
    public string? Url
    {
        get => _url;
        set
        {
            if (_url == value) return;
            _url = value;
            Unprepare();
        }
    }

    /// <summary>The texture frames are drawn into; made at the video's size when prepared if none is set.</summary>
    public Texture? TargetTexture { get; set; }

    /// <summary>Starts over at the end instead of stopping.</summary>
    public bool IsLooping { get; set; }

    /// <summary>Playback speed factor.</summary>
    public float PlaybackSpeed { get; set; } = 1;

    /// <summary>Starts playing when the object becomes active.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>True once the video's size and rate are known.</summary>
    public bool IsPrepared { get; private set; }

    /// <summary>True while playing.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True after <see cref="Pause"/> until play or stop.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Playback position in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>The index of the frame shown, -1 before the first.</summary>
    public long Frame => _shownFrame;

    /// <summary>Length in seconds (0 until prepared).</summary>
    public double Length => _info.Duration;

    /// <summary>Frames a second (0 until prepared).</summary>
    public double FrameRate => _info.FrameRate;

    /// <summary>Number of frames (0 until prepared).</summary>
    public long FrameCount => (long)Math.Round(_info.Duration * _info.FrameRate);

    /// <summary>Picture width in pixels (0 until prepared).</summary>
    public int Width => _info.Width;

    /// <summary>Picture height in pixels (0 until prepared).</summary>
    public int Height => _info.Height;

    /// <summary>The last error, or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>The video is prepared.</summary>
    public event VideoPlayerEventHandler? PrepareCompleted;

    /// <summary>Playback started (also after a pause).</summary>
    public event VideoPlayerEventHandler? PlaybackStarted;

    /// <summary>The end of the video was reached (each loop of a looping player).</summary>
    public event VideoPlayerEventHandler? LoopPointReached;

    /// <summary>Preparing or decoding failed.</summary>
    public event VideoPlayerErrorHandler? ErrorReceived;

    /// <summary>Reads the video's size and rate; <see cref="PrepareCompleted"/> follows on the main thread.</summary>
    public void Prepare()
    {
        if (IsPrepared || _preparing) return;
        string path;
        try
        {
            path = Url ?? Clip?.FilePath() ?? throw new InvalidOperationException($"video player on '{SceneObject.Name}' has no clip or url");
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Fail(e.Message);
            return;
        }
        _preparing = true;
        var version = ++_prepareVersion;
        var main = MainThreadContext.Find() ?? throw new InvalidOperationException("a video player needs a running engine");
        Task.Run(() =>
        {
            try
            {
                var info = FfmpegVideoDecoder.Probe(path);
                main.Post(() => Prepared(version, info));
            }
            catch (Exception e)
            {
                main.Post(() => PrepareFailed(version, e.Message));
            }
        });
    }

    /// <summary>Plays from the current position, preparing first when needed.</summary>
    public void Play()
    {
        if (!IsPrepared)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }
        if (IsPlaying) return;
        IsPaused = false;
        IsPlaying = true;
        if (_decoder == null && !StartDecoder(Time)) return;
        PlaybackStarted?.Invoke(this);
    }

    /// <summary>Holds the picture at the current time.</summary>
    public void Pause()
    {
        _playWhenPrepared = false;
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    /// <summary>Stops and goes back to the start (the video stays prepared).</summary>
    public void Stop()
    {
        _playWhenPrepared = false;
        IsPlaying = false;
        IsPaused = false;
        Time = 0;
        _shownFrame = -1;
        CloseDecoder();
    }

    /// <summary>Moves playback on by <paramref name="dt"/> seconds and shows the frame for the new time.</summary>
    public void Advance(float dt)
    {
        if (!IsPlaying || _decoder == null) return;
        Time += dt * PlaybackSpeed;
        var target = (long)Math.Floor(Time * _info.FrameRate);
        byte[]? latest = null;
        while (_shownFrame < target && _decoder.TryTakeFrame(out var frame))
        {
            _shownFrame++;
            latest = frame;
        }
        if (latest != null) Show(latest);
        var atEnd = (_info.Duration > 0 && Time >= _info.Duration) || (_decoder.Finished && !_decoder.HasQueuedFrames && _shownFrame < target);
        if (!atEnd) return;
        if (_decoder.Finished && _shownFrame < 0 && _decoder.LastError is { } error)
        {
            // Stops here: the next frame would find the same dead decoder and report it again.
            IsPlaying = false;
            CloseDecoder();
            Fail($"video '{Clip?.Name ?? Url}' could not be decoded: {error}");
            return;
        }
        LoopPointReached?.Invoke(this);
        if (!IsPlaying) return;
        if (IsLooping)
        {
            Time = 0;
            _shownFrame = -1;
            CloseDecoder();
            StartDecoder(0);
        }
        else
        {
            IsPlaying = false;
            CloseDecoder();
        }
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected override void Update() => Advance(EngineHost.Current?.Time.DeltaTime ?? 0);

    protected override void OnDisable() => Pause();

    protected override void OnDestroy()
    {
        _prepareVersion++;
        CloseDecoder();
    }

    private void Unprepare()
    {
        Stop();
        _prepareVersion++;
        _preparing = false;
        IsPrepared = false;
        _info = default;
    }

    private void Prepared(int version, VideoInfo info)
    {
        if (version != _prepareVersion || IsDestroyed) return;
        _preparing = false;
        _info = info;
        IsPrepared = true;
        if (TargetTexture == null || TargetTexture.Width != info.Width || TargetTexture.Height != info.Height)
            TargetTexture = new Texture(info.Width, info.Height) { Name = Clip?.Name ?? "video" };
        PrepareCompleted?.Invoke(this);
        if (_playWhenPrepared)
        {
            _playWhenPrepared = false;
            Play();
        }
    }

    private void PrepareFailed(int version, string message)
    {
        if (version != _prepareVersion || IsDestroyed) return;
        _preparing = false;
        _playWhenPrepared = false;
        Fail(message);
    }

    private bool StartDecoder(double at)
    {
        try
        {
            _decoder = FfmpegVideoDecoder.Start(Url ?? Clip!.FilePath(), _info, at);
            _shownFrame = (long)Math.Floor(at * _info.FrameRate) - 1;
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            IsPlaying = false;
            Fail(e.Message);
            return false;
        }
    }

    private void Show(byte[] frame)
    {
        var texture = TargetTexture;
        if (texture == null) return;
        if (texture.Width == _info.Width && texture.Height == _info.Height && texture.Pixels.Length == frame.Length)
        {
            Buffer.BlockCopy(frame, 0, texture.Pixels, 0, frame.Length);
            texture.MarkChanged();
        }
        else texture.Resize(_info.Width, _info.Height, frame);
    }

    private void CloseDecoder()
    {
        _decoder?.Dispose();
        _decoder = null;
    }

    private void Fail(string message)
    {
        LastError = message;
        Log.Warning(message);
        ErrorReceived?.Invoke(this, message);
    }
}
