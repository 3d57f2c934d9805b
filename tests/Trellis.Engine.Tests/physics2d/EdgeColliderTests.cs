/*
 * Checks an edge collider both as ground for a falling body and as a target for rays, and checks
 * which point lists it refuses. The host is created before a test builds its scene objects and is
 * disposed after it; stepping it with Tick runs the physics.
 */
using System.Numerics;
using Trellis.Engine;
using Xunit;

namespace Trellis.Engine.Tests;

public sealed class EdgeColliderTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    private static EdgeCollider2D Ground(params Vector2[] points)
    {
        var edge = new SceneObject("ground").AddComponent<EdgeCollider2D>();
        edge.Points = points;
        return edge;
    }

    [Fact]
    public void A_falling_box_comes_to_rest_on_an_edge_and_rays_hit_its_segments()
    {
        Ground(new Vector2(-5, 0), new Vector2(0, 0), new Vector2(5, 2));
        var box = new SceneObject("box");
        box.Transform.Position = new Vector3(-2, 2, 0);
        box.AddComponent<BoxCollider2D>();
        box.AddComponent<Rigidbody2D>();
        var log = box.AddComponent<ContactLog>();
        for (var i = 0; i < 120; i++) _host.Tick(1 / 60f);
        // The flat segment lies at y = 0 under x = -2, so a box half a unit tall from its centre
        // rests near y = 0.5.
        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);
        Assert.Contains(log.Lines, l => l.StartsWith("collision-enter:ground"));
        var hit = Physics2D.Raycast(new Vector2(2.5f, 5), new Vector2(0, -1));
        Assert.Equal("ground", hit.Collider?.SceneObject.Name);
        // The second segment climbs from (0, 0) to (5, 2), so at x = 2.5 the ray meets it at y =
        // 1.
        Assert.Equal(1, hit.Point.Y, 1);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void An_edge_needs_two_distinct_finite_points(int kind)
    {
        var edge = new SceneObject("edge").AddComponent<EdgeCollider2D>();
        Vector2[] points = kind == 1 ? [new(1, 1), new(1, 1)] : [new(0, 0), new(float.NaN, 1)];
        var e = Assert.Throws<ArgumentException>(() => edge.Points = points);
        Assert.Contains("EdgeCollider2D on 'edge'", e.Message);
        // The refused assignment throws and the collider still reports a single edge.
        Assert.Equal(1, edge.EdgeCount);
    }
}
