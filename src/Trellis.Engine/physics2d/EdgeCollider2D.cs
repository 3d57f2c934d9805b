using System.Numerics;

namespace Trellis.Engine;

/// <summary>An open chain of segments through local points around the offset (ground lines, walls); each segment
/// collides on both sides, as a strip <see cref="EdgeRadius"/> thick on either side of it.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] _points = [new(-0.5f, 0), new(0.5f, 0)];
    private float _edgeRadius = 0.01f;

    /// <summary>Half the thickness of each segment, in world units (a line of no thickness has no overlap depth to
    /// push a body out by); above zero.</summary>
    public float EdgeRadius
    {
        get => _edgeRadius;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentException($"{Describe()}: the edge radius must be above zero, not {value}", nameof(value));
            _edgeRadius = value;
        }
    }

    /// <summary>The chain's points in order, in local units; setting them checks them (see <see cref="SetPoints"/>).</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set => SetPoints(value);
    }

    /// <summary>Number of points.</summary>
    public int PointCount => _points.Length;

    /// <summary>Number of segments (one less than the points).</summary>
    public int EdgeCount => _points.Length - 1;

    /// <summary>Sets the points; fewer than two distinct points or a point that is not finite is refused.</summary>
    public void SetPoints(IEnumerable<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var list = new List<Vector2>();
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
                throw new ArgumentException($"{Describe()}: point {list.Count} is not a finite point ({p.X}, {p.Y})", nameof(points));
            // Repeated points would make segments of no length.
            if (list.Count == 0 || Vector2.DistanceSquared(list[^1], p) > 1e-12f) list.Add(p);
        }
        if (list.Count < 2) throw new ArgumentException($"{Describe()}: an edge needs at least 2 distinct points, it has {list.Count}", nameof(points));
        _points = list.ToArray();
    }

    private protected override void BuildWorldShape(Matrix4x4 m)
    {
        EnsurePieces(_points.Length - 1, 4);
        for (var i = 0; i < _points.Length - 1; i++)
        {
            var a = ToWorld(_points[i] + Offset, m);
            var b = ToWorld(_points[i + 1] + Offset, m);
            var along = b - a;
            var side = along == Vector2.Zero ? Vector2.UnitY * _edgeRadius : Vector2.Normalize(new Vector2(-along.Y, along.X)) * _edgeRadius;
            ref var piece = ref Pieces[i];
            piece.IsCircle = false;
            piece.Count = 4;
            piece.Corners[0] = a - side;
            piece.Corners[1] = b - side;
            piece.Corners[2] = b + side;
            piece.Corners[3] = a + side;
            piece.Seal();
        }
    }
}
