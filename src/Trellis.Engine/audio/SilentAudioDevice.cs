namespace Trellis.Engine;

/// <summary>The device used where there is no sound hardware (tests, CI, headless runs): it plays nothing, while
/// sources still advance their playback time.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public string Name => "silent";

    public void Update(AudioSource source) { }

    public void PlayOneShot(AudioClip clip, float volume, float pitch) { }

    public void Release(AudioSource source) { }
}
