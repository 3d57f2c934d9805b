using System.Numerics;

namespace Trellis.Engine;

/// <summary>A polygon collider: a simple polygon (convex or not) of local corners around the offset.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
    private Vector2[][] _convex = [[new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)]];

    /// <summary>The corners in order, in local units; setting them checks the polygon (see <see cref="SetPoints"/>).</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set => SetPoints(value);
    }

    /// <summary>Number of convex parts the polygon was split into.</summary>
    public int ConvexPartCount => _convex.Length;

    /// <summary>Sets the corners; fewer than three distinct corners, corners on one line or crossing edges are refused.</summary>
    public void SetPoints(IEnumerable<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var list = new List<Vector2>();
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw Bad($"corner {list.Count} is not a finite point ({p.X}, {p.Y})");
            if (list.Count == 0 || Vector2.DistanceSquared(list[^1], p) > 1e-12f) list.Add(p);
        }
        if (list.Count > 1 && Vector2.DistanceSquared(list[0], list[^1]) <= 1e-12f) list.RemoveAt(list.Count - 1);
        if (list.Count < 3) throw Bad($"a polygon needs at least 3 distinct corners, it has {list.Count}");
        if (PolygonMath.FindCrossing(list) is { } crossing) throw Bad($"its edges {crossing.A} and {crossing.B} cross (the polygon must not cross itself)");
        var area = PolygonMath.SignedArea(list);
        if (MathF.Abs(area) < 1e-9f) throw Bad("its corners lie on one line (the polygon has no area)");
        _convex = PolygonMath.IsConvex(list) ? [list.ToArray()] : PolygonMath.Triangulate(list, area > 0);
        _points = list.ToArray();
    }

    private ArgumentException Bad(string what) => new($"{Describe()}: {what}", "points");

    private protected override void BuildWorldShape(Matrix4x4 m)
    {
        var max = 0;
        foreach (var part in _convex) max = Math.Max(max, part.Length);
        EnsurePieces(_convex.Length, max);
        for (var i = 0; i < _convex.Length; i++)
        {
            var part = _convex[i];
            ref var piece = ref Pieces[i];
            piece.IsCircle = false;
            piece.Count = part.Length;
            for (var k = 0; k < part.Length; k++) piece.Corners[k] = ToWorld(part[k] + Offset, m);
            piece.Seal();
        }
    }
}
