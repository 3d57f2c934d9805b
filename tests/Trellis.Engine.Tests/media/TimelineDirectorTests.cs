using Trellis.Engine;
using Xunit;

namespace Trellis.Engine.Tests;

public sealed class TimelineDirectorTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    private static (TimelineDirector Director, List<string> Log) Make(DirectorWrapMode mode)
    {
        var log = new List<string>();
        var timeline = new Timeline("intro");
        var clip = new AnimationClip("fade", 1) { OnSample = t => log.Add($"fade {t:0.##}") };
        timeline.AddTrack("clips").AddClip(clip, 0.5f);
        var events = timeline.AddTrack("events");
        events.AddMarker(0, "begin");
        events.AddMarker(1, "middle");
        var director = new SceneObject("director").AddComponent<TimelineDirector>();
        director.Timeline = timeline;
        director.WrapMode = mode;
        director.EventReached += (_, m) => log.Add("event " + m.Name);
        director.Stopped += _ => log.Add("stopped");
        return (director, log);
    }

    [Fact]
    public void Playing_poses_clips_raises_events_in_order_and_stops_at_the_end()
    {
        var (director, log) = Make(DirectorWrapMode.None);
        Assert.Equal(1.5, director.Duration, 3);
        director.Play();
        for (var i = 0; i < 4; i++) _host.Tick(0.5f);
        Assert.Equal(["event begin", "fade 0", "fade 0.5", "event middle", "fade 1", "stopped"], log);
        Assert.Equal(PlayState.Stopped, director.State);
        Assert.Equal(0, director.Time);
    }

    [Fact]
    public void Pause_holds_time_loop_starts_over_and_seeking_fires_no_events()
    {
        var (director, log) = Make(DirectorWrapMode.Loop);
        director.Play();
        _host.Tick(0.5f);
        director.Pause();
        _host.Tick(0.5f);
        Assert.Equal(0.5, director.Time, 3);
        director.Resume();
        _host.Tick(1.25f);
        Assert.Equal(0, director.Time, 3);
        Assert.Equal(PlayState.Playing, director.State);
        Assert.Equal(2, log.Count(l => l == "event begin"));
        Assert.DoesNotContain("stopped", log);
        log.Clear();
        director.Time = 1.2;
        Assert.Equal(["fade 0.7"], log);
        Assert.Throws<InvalidOperationException>(() => new SceneObject("empty").AddComponent<TimelineDirector>().Play());
    }
}
