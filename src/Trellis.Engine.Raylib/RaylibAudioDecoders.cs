using Raylib_cs;
using Trellis.Engine;

namespace Trellis.Engine.Raylib;

/// <summary>Reads sounds the engine has no header reader for (MP3) through the window library's decoders, which need
/// no window or sound device.</summary>
public static class RaylibAudioDecoders
{
    /// <summary>Adds the MP3 decoder to <see cref="AudioDecoders"/>.</summary>
    public static void Register() => AudioDecoders.Register(".mp3", bytes => Read(".mp3", bytes));

    /// <summary>Decodes encoded sound bytes of <paramref name="fileType"/> (with its dot); the wave has no data when
    /// the decoder could not read them.</summary>
    internal static unsafe Wave LoadWave(string fileType, byte[] bytes)
    {
        fixed (byte* data = bytes)
        fixed (byte* type = System.Text.Encoding.ASCII.GetBytes(fileType + "\0"))
            return Raylib_cs.Raylib.LoadWaveFromMemory((sbyte*)type, data, bytes.Length);
    }

    private static unsafe AudioFormat Read(string fileType, byte[] bytes)
    {
        var wave = LoadWave(fileType, bytes);
        try
        {
            if (wave.Data == null || wave.SampleRate == 0 || wave.Channels == 0)
                throw new InvalidDataException("the decoder found no sound in it");
            return new AudioFormat((int)wave.Channels, (int)wave.SampleRate, wave.SampleCount);
        }
        finally
        {
            if (wave.Data != null) Raylib_cs.Raylib.UnloadWave(wave);
        }
    }
}
