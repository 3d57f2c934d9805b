using Trellis.Engine;
using Xunit;

namespace Trellis.Engine.Tests;

public sealed class TweenTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InElastic)]
    [InlineData(Ease.InOutExpo)]
    public void Every_curve_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0), 4);
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1), 4);
        Assert.Equal(0.5f, EaseCurves.Evaluate(Ease.Linear, 0.5f), 4);
    }

    [Fact]
    public void A_value_tween_updates_every_frame_and_ends_exactly_at_its_target()
    {
        var values = new List<float>();
        var completed = 0;
        Tweens.To(0, 1, 1f, values.Add).SetEase(Ease.Linear).OnCompleted(() => completed++);
        for (var i = 0; i < 4; i++) _host.Tick(0.25f);
        Assert.Equal(1, completed);
        Assert.Equal(1f, values[^1]);
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], values.Distinct());
        _host.Tick(0.25f);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tweens.Playing);
    }

    [Fact]
    public void A_sequence_plays_its_steps_in_turn_and_carries_left_over_time()
    {
        var log = new List<string>();
        var a = 0f;
        Tweens.Sequence()
            .Append(new Tween(0, 1, 0.5f, v => a = v).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add($"on@{a}"))
            .AppendInterval(0.5f)
            .Append(new Tween(1, 0, 0.5f, v => a = v).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add($"off@{a}"))
            .OnCompleted(() => log.Add("done"));
        _host.Tick(0.4f);
        Assert.Empty(log);
        _host.Tick(0.4f); // 0.8 s: the fade in ended at 0.5 s, 0.3 s of the interval are gone
        Assert.Equal(["on@1"], log);
        _host.Tick(0.4f); // 1.2 s: 0.2 s into the fade out
        Assert.Equal(0.6f, a, 4);
        _host.Tick(0.4f);
        Assert.Equal(["on@1", "off@0", "done"], log);
    }

    [Fact]
    public void Killing_by_target_stops_the_tweens_of_that_target_only()
    {
        var target = new object();
        float mine = 0, other = 0;
        Tweens.To(0, 1, 1, v => mine = v).SetTarget(target);
        Tweens.Sequence().Append(new Tween(0, 1, 1, v => other = v).SetEase(Ease.Linear));
        _host.Tick(0.5f);
        var stopped = mine;
        Assert.Equal(1, Tweens.Kill(target));
        _host.Tick(0.5f);
        Assert.Equal(stopped, mine);
        Assert.Equal(1f, other);

        var completed = false;
        Tweens.Sequence().SetTarget(target).Append(new Tween(0, 1, 5, v => mine = v)).OnCompleted(() => completed = true);
        Tweens.Kill(target, complete: true);
        Assert.True(completed);
        Assert.Equal(1f, mine);
    }

    [Fact]
    public void A_failing_callback_ends_its_own_tween_and_the_others_go_on()
    {
        var other = 0f;
        Tweens.To(0, 1, 1, _ => throw new InvalidOperationException("boom"));
        Tweens.To(0, 1, 1, v => other = v).SetEase(Ease.Linear);
        _host.Tick(0.5f);
        _host.Tick(0.5f);
        Assert.Equal(1f, other);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Tween(0, 1, -1));
    }
}
