using Trellis.Engine;
using Xunit;

namespace Trellis.Engine.Tests;

public sealed class AnimationPlayerTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_non_looping_animation_completes_once_and_a_looping_one_every_round()
    {
        var player = new SceneObject("anim").AddComponent<AnimationPlayer>();
        player.AddAnimation(new AnimationClip("once", 0.5f));
        player.AddAnimation(new AnimationClip("loop", 0.3f));
        var completed = new List<string>();
        player.Complete += e => completed.Add(e.Name);
        player.SetAnimation(0, "once", false);
        player.SetAnimation(1, "loop", true);
        player.Advance(0.4f);
        player.Advance(0.4f);
        player.Advance(0.4f);
        Assert.Equal(["loop", "once", "loop", "loop"], completed);
        Assert.True(player.GetCurrent(0)!.IsComplete);
        Assert.False(player.GetCurrent(1)!.IsComplete);
        Assert.Throws<ArgumentException>(() => player.SetAnimation(0, "missing", false));
    }

    [Fact]
    public void A_frame_animation_shows_its_frames_evenly_over_its_duration()
    {
        var frames = Enumerable.Range(0, 4).Select(i => new Texture(1, 1) { Name = "f" + i }).ToArray();
        var player = new SceneObject("anim").AddComponent<AnimationPlayer>();
        player.AddAnimation(AnimationClip.FromFrames("walk", 8, frames));
        var shown = new List<string>();
        player.FrameChanged += t => shown.Add(t.Name);
        player.SetAnimation(0, "walk", true);
        for (var i = 0; i < 8; i++) player.Advance(0.125f);
        Assert.Equal(["f0", "f1", "f2", "f3", "f0", "f1", "f2", "f3", "f0"], shown);
    }
}
