/*
 * Exercises 2D contacts, body motion, contact filters and spatial queries through a real host.
 * Tests build objects with Shape or Mover, move them by setting the transform or through a
 * Rigidbody2D, then step the host with Tick. ContactLog components gather the callbacks raised
 * during those ticks, and the asserts compare them with positions worked out by hand. The host
 * must exist before the scene objects do, which the field initializer ensures.
 */
using System.Numerics;
using Trellis.Engine;
using Xunit;

namespace Trellis.Engine.Tests;

public sealed class Physics2DTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds an object with a collider but no Rigidbody2D, so it stays static unless the caller
    /// adds a body. The expected numbers in the tests rest on shapes one unit across: half extents
    /// and radius are 0.5.
    /// </summary>
    private static SceneObject Shape(string name, string kind, Vector2 at, bool trigger = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(at, 0);
        Collider2D c = kind switch
        {
            "box" => obj.AddComponent<BoxCollider2D>(),
            "circle" => obj.AddComponent<CircleCollider2D>(),
            // An L shape: the notch at the top right is empty.
            "concave" => obj.AddComponent<PolygonCollider2D>(),
            _ => throw new ArgumentException(kind),
        };
        if (c is PolygonCollider2D p) p.Points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0), new(0, 0), new(0, 0.5f), new(-0.5f, 0.5f)];
        c.IsTrigger = trigger;
        return obj;
    }

    /// <summary>
    /// A kinematic body goes where the test puts its transform, so the tests know its exact
    /// position on a given frame.
    /// </summary>
    private static SceneObject Mover(string kind, Vector2 at)
    {
        var obj = Shape("mover", kind, at);
        obj.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        return obj;
    }

    // The mover slides right by 0.25 a frame from x = -1.5 through a shape at the origin: they overlap while the
    // gap between centres is under 1 (x from -0.75 to 0.75, frames 4 to 10).
    [Theory]
    [InlineData("box", "box", false, "collision")]
    [InlineData("circle", "box", false, "collision")]
    [InlineData("box", "circle", true, "trigger")]
    [InlineData("circle", "concave", true, "trigger")]
    public void A_moving_shape_enters_stays_and_exits_once_per_crossing(string moverKind, string targetKind, bool trigger, string word)
    {
        var target = Shape("target", targetKind, Vector2.Zero, trigger);
        var log = target.AddComponent<ContactLog>();
        var mover = Mover(moverKind, new Vector2(-1.5f, 0.1f));
        var moverLog = mover.AddComponent<ContactLog>();
        for (var frame = 1; frame <= 14; frame++)
        {
            mover.Transform.Position = new Vector3(-1.5f + 0.25f * frame, 0.1f, 0);
            _host.Tick(0.1f);
        }
        // Frame 3 puts the mover at x = -1.5 + 0.25 * 3 = -0.75, the first overlap. Frame 9 puts
        // it at 0.75, the last one. Frames 2 and 10 put it at -1 and 1, where the shapes no more
        // than touch, so the enter comes at 3 and the exit at 10.
        var expected = new List<string> { $"{word}-enter:mover@3" };
        for (var f = 4; f <= 9; f++) expected.Add($"{word}-stay:mover@{f}");
        expected.Add($"{word}-exit:mover@10");
        Assert.Equal(expected, log.Lines);
        // Both sides get the same phases on the same frames, with only the name of the other
        // object swapped.
        Assert.Equal(expected.Select(l => l.Replace("mover", "target")), moverLog.Lines);
    }

    [Fact]
    public void The_collision_record_names_the_other_collider_with_contacts_and_relative_velocity()
    {
        var wall = Shape("wall", "box", Vector2.Zero);
        var mover = Mover("box", new Vector2(-1.2f, 0));
        var log = mover.AddComponent<ContactLog>();
        // This tick at x = -1.2, clear of the wall, gives the mover a previous position from which
        // the next tick can derive a velocity.
        _host.Tick(0.1f);
        mover.Transform.Position = new Vector3(-0.9f, 0, 0);
        _host.Tick(0.1f);
        var c = Assert.Single(log.Collisions);
        // Collider is the one that was met and OtherCollider is the receiver's own, which is easy
        // to read the wrong way round.
        Assert.Same(wall.GetComponent<BoxCollider2D>(), c.Collider);
        Assert.Same(mover.GetComponent<BoxCollider2D>(), c.OtherCollider);
        Assert.NotEmpty(c.Contacts);
        // The wall's left side is at -0.5 and the mover's right side at -0.9 + 0.5 = -0.4, so
        // contact points lie in that overlap, with a little room for rounding.
        Assert.All(c.Contacts, p => Assert.InRange(p.Point.X, -0.5f, -0.39f));
        // The normal points from the wall towards the mover that receives the record.
        Assert.Equal(-1, c.Contacts[0].Normal.X, 3);
        // The mover went 0.3 units in a 0.1 second tick, which is 3 units a second to the right.
        Assert.Equal(3f, c.RelativeVelocity.X, 3);
    }

    [Fact]
    public void A_dynamic_body_falls_and_rests_on_static_ground()
    {
        var ground = Shape("ground", "box", Vector2.Zero);
        ground.GetComponent<BoxCollider2D>()!.Size = new Vector2(10, 1);
        var ball = Shape("ball", "circle", new Vector2(0, 3));
        var body = ball.AddComponent<Rigidbody2D>();
        var log = ball.AddComponent<ContactLog>();
        for (var i = 0; i < 120; i++) _host.Tick(1 / 60f);
        // The ground's top is at 0.5 and the ball's radius is 0.5, so it rests with its centre at
        // y = 1.
        Assert.InRange(ball.Transform.Position.Y, 0.95f, 1.05f);
        Assert.InRange(MathF.Abs(body.Velocity.Y), 0, 0.5f);
        // A second enter would mean the resting ball had lost and regained its contact.
        Assert.Single(log.Lines, l => l.StartsWith("collision-enter", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first case drops the ball from above: the platform's top at 0.25 plus the radius 0.5
    /// holds it near 0.75, just over the 0.7 limit. The second throws it up from below at 12 for
    /// half a second, far enough to clear the platform and pass 1.5.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 0.7f)]
    [InlineData(-2f, 12f, 1.5f)]
    public void A_contact_filter_lets_bodies_through_from_below_only(float startY, float upwards, float minimumY)
    {
        var platform = Shape("platform", "box", Vector2.Zero);
        platform.GetComponent<BoxCollider2D>()!.Size = new Vector2(4, 0.5f);
        platform.AddComponent<OneWayProbe>();
        var ball = Shape("ball", "circle", new Vector2(0, startY));
        ball.AddComponent<Rigidbody2D>().Velocity = new Vector2(0, upwards);
        var log = ball.AddComponent<ContactLog>();
        for (var i = 0; i < 30; i++) _host.Tick(1 / 60f);
        Assert.True(ball.Transform.Position.Y > minimumY, $"the ball is at {ball.Transform.Position.Y}");
        // A contact the filter refuses raises no callbacks either, so the log stays empty on the
        // way up.
        Assert.Equal(upwards == 0, log.Lines.Count > 0);
    }

    [Fact]
    public void Two_static_colliders_never_meet()
    {
        var a = Shape("a", "box", Vector2.Zero);
        // The two boxes overlap by half a unit, but neither has a Rigidbody2D, so no pair is
        // reported.
        Shape("b", "box", new Vector2(0.5f, 0));
        var log = a.AddComponent<ContactLog>();
        _host.Tick(0.1f);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Disabling_a_collider_ends_its_pairs_and_a_failing_handler_does_not_stop_the_others()
    {
        var target = Shape("target", "box", Vector2.Zero, trigger: true);
        // The failing log is added before the second one, so the second shows whether delivery
        // goes on after an exception.
        var failing = target.AddComponent<ContactLog>();
        failing.FailOnEnter = true;
        var second = target.AddComponent<ContactLog>();
        var mover = Mover("box", new Vector2(0.2f, 0));
        var errors = new List<string>();
        void Collect(string text, string stack, LogKind kind) { if (kind == LogKind.Error) errors.Add(text); }
        Log.MessageReceived += Collect;
        try
        {
            _host.Tick(0.1f);
            // The mover stays where it is, so the exit on frame 2 can only come from the disabled
            // collider.
            mover.GetComponent<BoxCollider2D>()!.Enabled = false;
            _host.Tick(0.1f);
        }
        finally { Log.MessageReceived -= Collect; }
        Assert.Equal(["trigger-enter:mover@1", "trigger-exit:mover@2"], second.Lines);
        // FailOnEnter throws on the enter but not on the exit, hence one error for the two ticks.
        // It carries both the object's name and the exception's message.
        var error = Assert.Single(errors);
        Assert.Contains("'target'", error);
        Assert.Contains("handler broke", error);
    }

    /// <summary>
    /// Attribute arguments can't hold vectors, so corners come as flat x, y pairs. The third case
    /// has four corners, but repeats leave only two distinct ones. In the fourth, the edge (0, 0)
    /// to (1, 1) crosses the edge (1, 0) to (0, 1).
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0, 0, 1, 0 }, "at least 3 distinct corners")]
    [InlineData(new float[] { 0, 0, 1, 1, 2, 2 }, "one line")]
    [InlineData(new float[] { 0, 0, 1, 0, 1, 0, 0, 0 }, "at least 3 distinct corners")]
    [InlineData(new float[] { 0, 0, 1, 1, 1, 0, 0, 1 }, "cross")]
    [InlineData(new float[] { 0, 0, float.NaN, 1, 1, 0 }, "not a finite point")]
    public void A_degenerate_polygon_is_refused_naming_the_object(float[] xy, string why)
    {
        var collider = new SceneObject("rock").AddComponent<PolygonCollider2D>();
        var points = Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToArray();
        var e = Assert.Throws<ArgumentException>(() => collider.Points = points);
        Assert.Contains("PolygonCollider2D on 'rock'", e.Message);
        Assert.Contains(why, e.Message);
        // After the refusal the collider still has four corners, even where the refused list had
        // two or three.
        Assert.Equal(4, collider.Points.Length);
    }

    [Fact]
    public void Rays_and_overlaps_find_shapes_where_they_are_now()
    {
        Shape("box", "box", new Vector2(3, 0));
        var circle = Shape("circle", "circle", new Vector2(6, 0));
        var l = Shape("notched", "concave", new Vector2(0, 3));
        l.Layer = 2;
        _host.Tick(0.1f);

        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX);
        Assert.Equal("box", hit.SceneObject?.Name);
        // The box is centred at x = 3, so its near side is at 2.5; the limit of 2 used further
        // down stops short of it.
        Assert.Equal(2.5f, hit.Distance, 3);
        Assert.Equal(new Vector2(-1, 0), hit.Normal);
        Assert.Equal(["box", "circle"], Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX, 10).Select(h => h.SceneObject!.Name));
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 2).Hit);
        // Going down from y = 5, the ray meets the top of the circle at y = 0.5, after 4.5 units.
        Assert.Equal(4.5f, Physics2D.Raycast(new Vector2(6, 5), -Vector2.UnitY).Distance, 3);

        // Relative to the shape's centre (0, 3) this point is (-0.25, 0.25), in the upright arm of
        // the L. The next one, (0.25, 0.25), falls in the notch, so a test against the bounding
        // box alone would get it wrong.
        Assert.Equal("notched", Physics2D.OverlapPoint(new Vector2(-0.25f, 3.25f))?.Name);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0.25f, 3.25f)));
        // The shape is on layer 2, while this mask has only the bit of layer 0.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(-0.25f, 3.25f), layerMask: 1 << 0));
        // The query spans x from 3.3 to 5.7, reaching the box, which ends at 3.5, and the circle,
        // which starts at 5.5. Sorting the names keeps the result order out of the test.
        Assert.Equal(["box", "circle"], Physics2D.OverlapBoxAll(new Vector2(4.5f, 0), new Vector2(2.4f, 0.5f)).Select(c => c.Name).Order());

        // No tick follows the move, so the queries must read the transform as it is now. The
        // circle's right side is at 20.5 and the last query reaches back to 20.4.
        circle.Transform.Position = new Vector3(20, 0, 0);
        Assert.Null(Physics2D.OverlapCircle(new Vector2(6, 0), 0.4f));
        Assert.Equal("circle", Physics2D.OverlapCircle(new Vector2(20.8f, 0), 0.4f)?.Name);
    }
}
