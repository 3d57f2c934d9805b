using Raylib_cs;
using Trellis.Engine;

namespace Trellis.Engine.Raylib;

/// <summary>Reads sounds the engine has no header reader for (MP3) through the window library's decoders, which need
/// no window or sound device.</summary>
public static class RaylibAudioDecoders
{
    /// <summary>Adds the MP3 decoder to <see cref="AudioDecoders"/>.</summary>
    public static void Register() => AudioDecoders.Register(".mp3", bytes => Read(".mp3", bytes));

    private static unsafe AudioFormat Read(string fileType, byte[] bytes)
    {
        Wave wave;
        fixed (byte* data = bytes)
        fixed (byte* type = System.Text.Encoding.ASCII.GetBytes(fileType + "\0"))
            wave = Raylib_cs.Raylib.LoadWaveFromMemory((sbyte*)type, data, bytes.Length);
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
