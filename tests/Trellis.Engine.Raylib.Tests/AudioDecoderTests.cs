using System.Diagnostics;
using Trellis.Engine;
using Trellis.Engine.Raylib;
using Xunit;

namespace Trellis.Engine.Raylib.Tests;

public sealed class AudioDecoderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("trellis-sound-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    // A 0.5 s tone at 22.05 kHz, encoded by ffmpeg.
    private byte[] Tone(string extension, string codec)
    {
        var file = Path.Combine(_dir, "tone" + extension);
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=22050:duration=0.5", "-c:a", codec, "-y", file })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start (scripts/setup.sh installs it)");
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg failed: " + p.StandardError.ReadToEnd());
        return File.ReadAllBytes(file);
    }

    [Theory]
    [InlineData(".mp3", "libmp3lame")]
    [InlineData(".ogg", "libvorbis")]
    public void Compressed_sounds_report_their_rate_and_length(string extension, string codec)
    {
        RaylibAudioDecoders.Register();
        var bytes = Tone(extension, codec);
        var clip = new AudioClip(bytes, AudioDecoders.Sniff(bytes), "tone");
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(1, clip.Channels);
        // Encoders pad to whole frames (MP3 adds its encoder delay too).
        Assert.InRange(clip.Length, 0.49f, 0.62f);
    }

    [Fact]
    public void The_sound_card_device_keeps_the_engine_timing_with_or_without_a_card()
    {
        using var host = new EngineHost();
        using var device = new RaylibAudioDevice();
        AudioListener.Device = device;
        try
        {
            var bytes = Tone(".wav", "pcm_s16le");
            var source = new SceneObject("speaker").AddComponent<AudioSource>();
            source.Clip = new AudioClip(bytes, ".wav", "tone");
            source.Play();
            host.Tick(0.2f);
            source.Pause();
            host.Tick(0.2f);
            source.UnPause();
            host.Tick(0.2f);
            source.PlayOneShot(source.Clip);
            Assert.Equal(0.4f, source.Time, 3);
            host.Tick(0.2f);
            Assert.False(source.IsPlaying);
            Assert.StartsWith("raylib", device.Name);
        }
        finally
        {
            AudioListener.Device = new SilentAudioDevice();
        }
    }
}
