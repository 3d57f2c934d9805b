namespace Trellis.Engine;

/// <summary>The device used where there is no sound hardware (tests, CI, headless runs): it plays nothing, while
/// sources still advance their playback time.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    /// <summary>Always "silent".</summary>
    public string Name => "silent";

    /// <summary>Nothing to mirror.</summary>
    public void Update(AudioSource source) { }

    /// <summary>Nothing to play.</summary>
    public void PlayOneShot(AudioClip clip, float volume, float pitch) { }

    /// <summary>Nothing to free.</summary>
    public void Release(AudioSource source) { }
}
