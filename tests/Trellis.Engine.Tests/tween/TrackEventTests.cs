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
}
