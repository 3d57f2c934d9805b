using System.Numerics;
using Trellis.Engine;
using Xunit;

namespace Trellis.Engine.Tests;

public sealed class PlatformEffectorTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    // A ball thrown up from below a platform at y = 0: it passes through a one-way platform and lands on top of it;
    // it bounces off the underside of a two-way one, and off a one-way platform turned upside down.
    [Theory]
    [InlineData(true, 0f, true)]
    [InlineData(false, 0f, false)]
    [InlineData(true, 180f, false)]
    public void A_one_way_platform_lets_bodies_up_through_and_holds_them_on_top(bool oneWay, float offset, bool endsAbove)
    {
        var platform = new SceneObject("platform");
        platform.AddComponent<BoxCollider2D>().Size = new Vector2(4, 0.5f);
        var effector = platform.AddComponent<PlatformEffector2D>();
        effector.UseOneWay = oneWay;
        effector.RotationalOffset = offset;
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0, -2, 0);
        ball.AddComponent<CircleCollider2D>();
        ball.AddComponent<Rigidbody2D>().Velocity = new Vector2(0, 12);
        for (var i = 0; i < 240; i++) _host.Tick(1 / 60f);
        Assert.Equal(endsAbove, ball.Transform.Position.Y > 0);
        if (endsAbove) Assert.InRange(ball.Transform.Position.Y, 0.6f, 0.9f);
    }

    [Fact]
    public void The_arc_decides_which_approaches_are_solid()
    {
        var effector = new SceneObject("p").AddComponent<PlatformEffector2D>();
        var other = new SceneObject("o").AddComponent<CircleCollider2D>();
        effector.SurfaceArc = 90;
        Assert.True(effector.AcceptsContact(other, other, new Vector2(0, -1)));     // straight from above
        Assert.False(effector.AcceptsContact(other, other, new Vector2(-1, -0.2f))); // from the side
        Assert.False(effector.AcceptsContact(other, other, new Vector2(0, 1)));     // from below
        effector.ColliderMask = 1 << 3;
        Assert.True(effector.AcceptsContact(other, other, new Vector2(0, 1)));      // a layer it does not act on
    }
}
