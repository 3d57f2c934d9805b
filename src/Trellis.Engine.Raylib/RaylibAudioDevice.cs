using Raylib_cs;
using Trellis.Engine;

namespace Trellis.Engine.Raylib;

/// <summary>Plays sources on the sound card through the window library. The engine keeps every source's time; this
/// device starts, pauses, resumes and stops the sound to match and applies volume and pitch. The sound card is opened
/// when the first sound plays (a game without sound never touches it); without one the device stays silent.</summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new();
    private readonly Dictionary<AudioSource, AudioClip> _playing = new();
    private readonly HashSet<AudioSource> _paused = new();
    private readonly Dictionary<AudioSource, float> _lastTime = new();
    private readonly HashSet<AudioClip> _undecodable = new();
    private bool _disposed;
    private bool? _open;

    public string Name => _open == false ? "raylib (no sound card: silent)" : "raylib";

    // Opens the sound card once; false when there is none.
    private bool Open()
    {
        if (_open is { } open) return open && !_disposed;
        Raylib_cs.Raylib.InitAudioDevice();
        _open = Raylib_cs.Raylib.IsAudioDeviceReady();
        // A failed open has already undone itself: closing again would only warn that nothing is open.
        if (_open == false) Log.Warning("no sound card could be opened; sounds keep their time silently");
        return _open.Value && !_disposed;
    }

    public void Update(AudioSource source)
    {
        if (_disposed) return;
        if (source.Clip is not { } clip || !source.IsPlaying && !_playing.ContainsKey(source) || !Open() || SoundOf(clip) is not { } sound)
        {
            Release(source);
            return;
        }
        if (_playing.TryGetValue(source, out var previous) && !ReferenceEquals(previous, clip)) Release(source);
        Raylib_cs.Raylib.SetSoundVolume(sound, source.EffectiveVolume);
        Raylib_cs.Raylib.SetSoundPitch(sound, Math.Max(source.Pitch, 0.01f));
        // The listener's pause holds a playing source as its own pause does.
        if (source.IsPlaying && !AudioListener.Pause)
        {
            // A looping source's time wraps in the engine: the card's copy starts again then, also when the card,
            // whose clock runs apart from the engine's, has not quite reached its end (no later update would restart it).
            var wrapped = _lastTime.TryGetValue(source, out var last) && source.Time < last;
            _lastTime[source] = source.Time;
            if (_paused.Remove(source) && !wrapped) Raylib_cs.Raylib.ResumeSound(sound);
            else if (wrapped || !Raylib_cs.Raylib.IsSoundPlaying(sound) || !_playing.ContainsKey(source)) Raylib_cs.Raylib.PlaySound(sound);
            _playing[source] = clip;
        }
        // A sound not started yet has nothing to hold: it starts when the pause ends.
        else if ((source.IsPaused || source.IsPlaying) && _playing.ContainsKey(source))
        {
            Raylib_cs.Raylib.PauseSound(sound);
            _paused.Add(source);
        }
        else Release(source);
    }

    public void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        if (_disposed || !Open() || SoundOf(clip) is not { } sound) return;
        Raylib_cs.Raylib.SetSoundVolume(sound, volume);
        Raylib_cs.Raylib.SetSoundPitch(sound, Math.Max(pitch, 0.01f));
        Raylib_cs.Raylib.PlaySound(sound);
    }

    public void Release(AudioSource source)
    {
        _paused.Remove(source);
        _lastTime.Remove(source);
        if (_playing.Remove(source, out var clip) && _sounds.TryGetValue(clip, out var sound)) Raylib_cs.Raylib.StopSound(sound);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_open != true) return;
        foreach (var sound in _sounds.Values) Raylib_cs.Raylib.UnloadSound(sound);
        _sounds.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
    }

    // One loaded sound per clip; a clip made in code (no file) or one the decoder refused has nothing to play.
    private unsafe Sound? SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound)) return sound;
        if (clip.Bytes.Length == 0 || clip.FileType.Length == 0 || _undecodable.Contains(clip)) return null;
        var wave = RaylibAudioDecoders.LoadWave(clip.FileType, clip.Bytes);
        if (wave.Data == null)
        {
            // Once per clip: every update of its sources would try again and fail the same way.
            _undecodable.Add(clip);
            Log.Warning($"sound '{clip.Name}' could not be decoded for playing; it stays silent");
            return null;
        }
        sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        Raylib_cs.Raylib.UnloadWave(wave);
        _sounds[clip] = sound;
        return sound;
    }
}
