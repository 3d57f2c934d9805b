namespace Trellis.Engine;

/// <summary>The ears of the scene: the master volume and pause of every source, and the device sound goes to.</summary>
public sealed class AudioListener : Behaviour
{
    private static float s_volume = 1;
    private static IAudioDevice s_device = new SilentAudioDevice();
    private static bool s_pause;

    /// <summary>Master volume, 0 to 1.</summary>
    public static float Volume
    {
        get => s_volume;
        set
        {
            s_volume = Math.Clamp(value, 0, 1);
            AudioSource.RefreshAll();
        }
    }

    /// <summary>Pauses every source (their time stops and the device holds their sound) while true.</summary>
    public static bool Pause
    {
        get => s_pause;
        set
        {
            if (s_pause == value) return;
            s_pause = value;
            AudioSource.RefreshAll();
        }
    }

    /// <summary>The device in use; the silent one unless a backend installed a real one.</summary>
    public static IAudioDevice Device
    {
        get => s_device;
        set
        {
            s_device = value ?? new SilentAudioDevice();
            AudioSource.RefreshAll();
        }
    }
}
