using System.Buffers.Binary;
using System.Text;
using Trellis.Engine;
using Xunit;

namespace Trellis.Engine.Tests;

public sealed class AudioTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose()
    {
        AudioListener.Volume = 1;
        AudioListener.Pause = false;
        _host.Dispose();
    }

    // A mono 16-bit WAV of the given length at 8 kHz.
    internal static byte[] Wav(float seconds, int rate = 8000)
    {
        var frames = (int)(seconds * rate);
        var data = frames * 2;
        var b = new byte[44 + data];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(b, 36);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        return b;
    }

    private static AudioSource Source(float seconds, bool loop = false, float pitch = 1)
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = new AudioClip(Wav(seconds), ".wav", "beep");
        source.Loop = loop;
        source.Pitch = pitch;
        return source;
    }

    [Theory]
    [InlineData(false, 1f, 0.75f, true)]   // half way plus a quarter: still playing
    [InlineData(false, 1f, 0f, false)]     // ran past the end: stopped and back at the start
    [InlineData(true, 1f, 0.25f, true)]    // looped round once
    [InlineData(false, 2f, 0f, false)]     // double speed reaches the end in half the time
    public void Playback_time_advances_with_the_frames_on_the_silent_device(bool loop, float pitch, float expectedTime, bool playing)
    {
        Assert.Equal("silent", AudioListener.Device.Name);
        var source = Source(1, loop, pitch);
        source.Play();
        var frames = pitch == 2 ? 3 : loop ? 5 : expectedTime > 0 ? 3 : 5;
        for (var i = 0; i < frames; i++) _host.Tick(0.25f);
        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(expectedTime, source.Time, 3);
    }

    [Fact]
    public void Pause_holds_the_time_and_one_shots_sound_over_the_clip()
    {
        var source = Source(1);
        source.Play();
        _host.Tick(0.25f);
        source.Pause();
        _host.Tick(0.25f);
        Assert.Equal(0.25f, source.Time, 3);
        Assert.True(source.IsPaused);
        source.UnPause();
        _host.Tick(0.25f);
        Assert.Equal(0.5f, source.Time, 3);
        source.PlayOneShot(new AudioClip(Wav(0.3f), ".wav", "click"));
        Assert.Equal(1, source.OneShotCount);
        _host.Tick(0.25f);
        _host.Tick(0.25f);
        Assert.Equal(0, source.OneShotCount);
        AudioListener.Volume = 0.5f;
        source.Volume = 0.8f;
        Assert.Equal(0.4f, source.EffectiveVolume, 3);
        source.Stop();
        Assert.Equal(0, source.Time);
        Assert.False(source.IsPlaying);
    }

    // Records what each update of one source shows the device: its state and the listener's pause.
    private sealed class RecordingDevice(AudioSource watched) : IAudioDevice
    {
        public List<(bool Playing, bool ListenerPaused)> Updates { get; } = new();

        public string Name => "recording";

        public void Update(AudioSource source)
        {
            if (source == watched) Updates.Add((source.IsPlaying, AudioListener.Pause));
        }

        public void PlayOneShot(AudioClip clip, float volume, float pitch) { }

        public void Release(AudioSource source) { }
    }

    [Fact]
    public void The_listener_pause_holds_the_time_and_tells_the_device_both_ways()
    {
        var source = Source(1);
        source.Play();
        var device = new RecordingDevice(source);
        AudioListener.Device = device;
        try
        {
            device.Updates.Clear();
            AudioListener.Pause = true;
            _host.Tick(0.25f);
            Assert.Equal(0, source.Time);
            AudioListener.Pause = false;
            _host.Tick(0.25f);
            Assert.Equal(0.25f, source.Time, 3);
            Assert.Equal([(true, true), (true, false)], device.Updates);
        }
        finally
        {
            AudioListener.Device = null!;
        }
    }

    [Theory]
    [InlineData("RIFF....WAVE", "not a valid .wav file")]
    [InlineData("OggS", "not a valid .ogg file")]
    public void A_broken_sound_file_is_an_error_naming_the_sound(string start, string expected)
    {
        var bytes = Encoding.ASCII.GetBytes(start.PadRight(64, '\0'));
        var e = Assert.Throws<InvalidDataException>(() => new AudioClip(bytes, AudioDecoders.Sniff(bytes), "broken"));
        Assert.Contains("'broken'", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_wav_clip_knows_its_format_and_a_missing_decoder_is_named()
    {
        var clip = new AudioClip(Wav(0.5f, 8000), ".wav", "half");
        Assert.Equal((1, 8000, 4000L), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(0.5f, clip.Length, 3);
        var e = Assert.Throws<NotSupportedException>(() => new AudioClip([1, 2, 3], ".flac", "odd"));
        Assert.Contains("no decoder for '.flac'", e.Message);
    }
}
