namespace Trellis.Engine;

/// <summary>Where sound goes. The engine keeps the playback state and time of every source; a device only mirrors it.</summary>
public interface IAudioDevice
{
    /// <summary>A short name for logs ("silent" for the stand-in).</summary>
    string Name { get; }

    /// <summary>The source started, paused, resumed, stopped, or changed clip, volume, pitch or loop.</summary>
    void Update(AudioSource source);

    /// <summary>A fire-and-forget sound at <paramref name="volume"/> (master volume applied).</summary>
    void PlayOneShot(AudioClip clip, float volume, float pitch);

    /// <summary>The source is gone; free what the device holds for it.</summary>
    void Release(AudioSource source);
}
