using System.Numerics;

namespace Trellis.Engine;

/// <summary>Queries of the running engine's 2D world: rays and overlaps, filtered by a layer mask (bit n: layer n).</summary>
public static class Physics2D
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Whether queries see triggers as well as solid colliders.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>The gravity of the running engine's world.</summary>
    public static Vector2 Gravity
    {
        get => World?.Gravity ?? new Vector2(0, -9.81f);
        set { if (EngineHost.Current is { } host) Physics2DWorld.Of(host).Gravity = value; }
    }

    private static Physics2DWorld? World => EngineHost.Current?.GetSystem<Physics2DWorld>();

    /// <summary>The nearest collider along the ray within <paramref name="distance"/>; a miss has a null collider.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var hits = RaycastAll(origin, direction, distance, layerMask);
        return hits.Length > 0 ? hits[0] : default;
    }

    /// <summary>Every collider along the ray within <paramref name="distance"/>, nearest first.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        if (direction == Vector2.Zero || float.IsNaN(direction.X) || float.IsNaN(direction.Y)) throw new ArgumentException("a ray needs a direction other than (0, 0)", nameof(direction));
        if (!(distance >= 0)) throw new ArgumentOutOfRangeException(nameof(distance), $"a ray's distance must be 0 or more, not {distance}");
        var dir = Vector2.Normalize(direction);
        var hits = new List<RaycastHit2D>();
        foreach (var c in Candidates(layerMask))
        {
            var best = float.MaxValue;
            var normal = Vector2.Zero;
            for (var i = 0; i < c.PieceCount; i++)
                if (Narrowphase2D.Raycast(c.Pieces[i], origin, dir, distance, out var d, out var n) && d < best)
                {
                    best = d;
                    normal = n;
                }
            if (best == float.MaxValue) continue;
            var fraction = float.IsPositiveInfinity(distance) || distance == 0 ? 0 : best / distance;
            hits.Add(new RaycastHit2D(c, origin + dir * best, normal, best, fraction));
        }
        hits.Sort((x, y) => x.Distance.CompareTo(y.Distance));
        return hits.ToArray();
    }

    /// <summary>A collider containing the world point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers) => OverlapPointAll(point, layerMask).FirstOrDefault();

    /// <summary>Every collider containing the world point.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = AllLayers) =>
        Candidates(layerMask).Where(c => c.OverlapPoint(point)).ToArray();

    /// <summary>A collider overlapping the circle, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = AllLayers) => OverlapCircleAll(center, radius, layerMask).FirstOrDefault();

    /// <summary>Every collider overlapping the circle.</summary>
    public static Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = AllLayers)
    {
        if (!(radius > 0)) throw new ArgumentOutOfRangeException(nameof(radius), $"an overlap circle needs a radius above 0, not {radius}");
        return Overlapping(ShapePiece2D.Circle(center, radius), layerMask);
    }

    /// <summary>A collider overlapping the box (turned by <paramref name="angle"/> degrees), or null.</summary>
    public static Collider2D? OverlapBox(Vector2 center, Vector2 size, float angle = 0, int layerMask = AllLayers) => OverlapBoxAll(center, size, angle, layerMask).FirstOrDefault();

    /// <summary>Every collider overlapping the box (turned by <paramref name="angle"/> degrees).</summary>
    public static Collider2D[] OverlapBoxAll(Vector2 center, Vector2 size, float angle = 0, int layerMask = AllLayers)
    {
        if (!(size.X > 0 && size.Y > 0)) throw new ArgumentOutOfRangeException(nameof(size), $"an overlap box needs a width and a height above 0, not {size.X} x {size.Y}");
        var m = Matrix3x2.CreateRotation(angle * MathF.PI / 180) * Matrix3x2.CreateTranslation(center);
        var h = size / 2;
        var piece = new ShapePiece2D { Count = 4, Corners = [Vector2.Transform(-h, m), Vector2.Transform(new Vector2(h.X, -h.Y), m), Vector2.Transform(h, m), Vector2.Transform(new Vector2(-h.X, h.Y), m)] };
        piece.Seal();
        return Overlapping(piece, layerMask);
    }

    /// <summary>Every collider overlapping the area.</summary>
    public static Collider2D[] OverlapAreaAll(Vector2 pointA, Vector2 pointB, int layerMask = AllLayers)
    {
        var min = Vector2.Min(pointA, pointB);
        var max = Vector2.Max(pointA, pointB);
        return OverlapBoxAll((min + max) / 2, Vector2.Max(max - min, new Vector2(1e-6f)), 0, layerMask);
    }

    private static Collider2D[] Overlapping(ShapePiece2D probe, int layerMask)
    {
        var found = new List<Collider2D>();
        foreach (var c in Candidates(layerMask))
        {
            if (c.Min.X > probe.Max.X || c.Max.X < probe.Min.X || c.Min.Y > probe.Max.Y || c.Max.Y < probe.Min.Y) continue;
            for (var i = 0; i < c.PieceCount; i++)
                if (Narrowphase2D.Collide(probe, c.Pieces[i], out _, out _, out _)) { found.Add(c); break; }
        }
        return found.ToArray();
    }

    // Shapes are taken fresh, so an object moved earlier in the frame is found where it is now.
    private static IEnumerable<Collider2D> Candidates(int layerMask)
    {
        if (World is not { } world) yield break;
        foreach (var c in world.Colliders.ToArray())
        {
            if (!c.IsActiveAndEnabled || (!QueriesHitTriggers && c.IsTrigger)) continue;
            if ((layerMask & (1 << (c.SceneObject.Layer & 31))) == 0) continue;
            if (c.AttachedRigidbody is { Simulated: false }) continue;
            c.Refresh();
            yield return c;
        }
    }
}
