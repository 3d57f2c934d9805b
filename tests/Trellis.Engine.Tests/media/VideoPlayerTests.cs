using System.Diagnostics;
using Trellis.Engine;
using Xunit;

namespace Trellis.Engine.Tests;

public sealed class VideoPlayerTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("trellis-video-").FullName;

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    private static bool HasFfmpeg()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("ffmpeg", "-version") { RedirectStandardOutput = true, UseShellExecute = false });
            p!.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    // One second of a 32×24 test picture at 10 frames a second, written by ffmpeg with any extra output options.
    private string MakeVideo(string name, string options = "")
    {
        var file = Path.Combine(_dir, name);
        using (var make = Process.Start(new ProcessStartInfo("ffmpeg", $"-v error -f lavfi -i testsrc=size=32x24:rate=10:duration=1 -pix_fmt yuv420p {options} -y {file}") { UseShellExecute = false }))
            make!.WaitForExit();
        return file;
    }

    // Ticks frames (the decoder works in real time beside them) until the condition holds, for at most 10 s.
    private void TickUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            _host.Tick(0.01f);
            Thread.Sleep(5);
        }
        Assert.True(done(), "timed out waiting for the video player");
    }

    [Fact]
    public void A_video_plays_onto_its_texture_loops_and_reports_each_step()
    {
        if (!HasFfmpeg()) Assert.Fail("ffmpeg is missing: scripts/setup.sh installs it");
        var file = MakeVideo("bars.mp4");
        var player = new SceneObject("screen").AddComponent<VideoPlayer>();
        player.Clip = new VideoClip(File.ReadAllBytes(file), "bars");
        player.IsLooping = true;
        var events = new List<string>();
        player.PrepareCompleted += _ => events.Add("prepared");
        player.PlaybackStarted += _ => events.Add("started");
        player.LoopPointReached += _ => events.Add("loop");
        player.Play();
        TickUntil(() => player.IsPrepared);
        Assert.Equal((32, 24), (player.Width, player.Height));
        Assert.Equal(10, player.FrameRate, 1);
        Assert.Equal(10, player.FrameCount);
        TickUntil(() => player.Frame >= 3);
        Assert.Contains(player.TargetTexture!.Pixels, b => b != 0);
        TickUntil(() => events.Contains("loop"));
        Assert.True(player.IsPlaying);
        Assert.Equal(["prepared", "started", "loop"], events.Distinct());
        player.Stop();
        Assert.Equal((false, 0.0, -1L), (player.IsPlaying, player.Time, player.Frame));
    }

    [Fact]
    public void A_video_cut_short_after_its_header_is_one_error_and_the_player_stops()
    {
        if (!HasFfmpeg()) Assert.Fail("ffmpeg is missing: scripts/setup.sh installs it");
        var file = MakeVideo("cut.mp4", "-movflags +faststart");
        // The header (read first) survives; the pictures after it are cut, so probing works and decoding does not.
        var bytes = File.ReadAllBytes(file);
        var pictures = System.Text.Encoding.ASCII.GetString(bytes).IndexOf("mdat", StringComparison.Ordinal);
        var player = new SceneObject("screen").AddComponent<VideoPlayer>();
        player.Clip = new VideoClip(bytes[..(pictures + 100)], "cut");
        var errors = new List<string>();
        player.ErrorReceived += (_, message) => errors.Add(message);
        player.Play();
        TickUntil(() => errors.Count > 0);
        for (var i = 0; i < 5; i++) _host.Tick(0.1f);
        Assert.Contains("could not be decoded", Assert.Single(errors));
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_file_that_is_no_video_is_an_error_event_and_nothing_else_breaks()
    {
        var player = new SceneObject("screen").AddComponent<VideoPlayer>();
        player.Clip = new VideoClip("not a video"u8.ToArray(), "junk");
        string? error = null;
        player.ErrorReceived += (_, message) => error = message;
        player.Prepare();
        TickUntil(() => error != null);
        Assert.False(player.IsPrepared);
        Assert.Matches("not a video ffmpeg can read|needs ffmpeg", error);
        _host.Tick(0.1f);
        var empty = new SceneObject("none").AddComponent<VideoPlayer>();
        empty.ErrorReceived += (_, message) => error = message;
        empty.Play();
        Assert.Contains("has no clip or url", error);
    }
}
