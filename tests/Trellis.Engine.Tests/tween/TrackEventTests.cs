using Trellis.Engine;
using Xunit;

namespace Trellis.Engine.Tests;

public sealed class TrackEventTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Entries_report_start_complete_and_end_on_replace_clear_and_destroy()
    {
        var obj = new SceneObject("anim");
        var player = obj.AddComponent<AnimationPlayer>();
        player.AddAnimation(new AnimationClip("idle", 0.5f));
        player.AddAnimation(new AnimationClip("run", 0.5f));
        var log = new List<string>();
        player.EntryStarted += e => log.Add("start " + e.Name);
        player.EntryEnded += e => log.Add("end " + e.Name);
        var idle = player.SetAnimation(0, "idle", true);
        idle.Complete += e => log.Add("complete " + e.Name);
        player.Advance(0.6f);
        player.SetAnimation(0, "run", false);
        player.SetAnimation(1, "idle", false);
        player.ClearTrack(1);
        player.ClearTrack(1);
        EngineObject.Destroy(obj);
        _host.Tick(0);
        Assert.Equal(["start idle", "complete idle", "end idle", "start run", "start idle", "end idle", "end run"], log);
        Assert.True(idle.IsEnded);
    }

    [Fact]
    public void Named_events_fire_once_per_pass_of_a_looping_entry()
    {
        var player = new SceneObject("anim").AddComponent<AnimationPlayer>();
        var clip = new AnimationClip("step", 1);
        clip.Events.Add(new AnimationEvent(0, "lift"));
        clip.Events.Add(new AnimationEvent(0.5f, "land", IntParameter: 7));
        player.AddAnimation(clip);
        var log = new List<string>();
        player.EventReached += (e, ev) => log.Add($"{ev.FunctionName}@{e.Time:0.##}");
        var entry = player.SetAnimation(0, "step", true);
        entry.Event += (_, ev) => log.Add("entry " + ev.IntParameter);
        player.Advance(0.25f);
        player.Advance(0.5f);
        player.Advance(0.5f);
        Assert.Equal(["lift@0", "entry 7", "land@0.75", "entry 0", "lift@0.25"], log);
    }

    [Fact]
    public void A_tween_eases_by_a_curve()
    {
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 1));
        var tween = new Tween(10, 20, 2).SetEase(curve);
        tween.Advance(0.5f);
        Assert.Equal(15, tween.Value, 3);
        tween.Advance(1);
        Assert.Equal(20, tween.Value, 3);
    }

    [Fact]
    public void A_named_ease_set_after_a_curve_replaces_it()
    {
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 1));
        var tween = new Tween(10, 20, 2).SetEase(curve).SetEase(Ease.Linear);
        tween.Advance(0.5f);
        Assert.Equal(12.5f, tween.Value, 3);
    }
}
