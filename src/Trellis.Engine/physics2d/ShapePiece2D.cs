using System.Numerics;

namespace Trellis.Engine;

/// <summary>One convex part of a collider in world space: a circle, or a polygon of two (a segment) or more corners.</summary>
internal struct ShapePiece2D
{
    public bool IsCircle;
    public Vector2 Center;
    public float Radius;

    /// <summary>Corners in order (either winding); only the first <see cref="Count"/> are used.</summary>
    public Vector2[] Corners;
    public int Count;

    public Vector2 Min;
    public Vector2 Max;

    public static ShapePiece2D Circle(Vector2 center, float radius) => new()
    {
        IsCircle = true, Center = center, Radius = radius, Corners = [],
        Min = center - new Vector2(radius), Max = center + new Vector2(radius),
    };

    /// <summary>Recomputes centre and bounds after the corners changed.</summary>
    public void Seal()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var sum = Vector2.Zero;
        for (var i = 0; i < Count; i++)
        {
            min = Vector2.Min(min, Corners[i]);
            max = Vector2.Max(max, Corners[i]);
            sum += Corners[i];
        }
        Min = min;
        Max = max;
        Center = sum / Count;
    }

    /// <summary>The outward normal of the edge from corner i to the next one.</summary>
    public readonly Vector2 EdgeNormal(int i)
    {
        var a = Corners[i];
        var b = Corners[(i + 1) % Count];
        var edge = b - a;
        var n = new Vector2(edge.Y, -edge.X);
        var length = n.Length();
        if (length < 1e-12f) return Vector2.Zero;
        n /= length;
        return Vector2.Dot(n, a - Center) < 0 ? -n : n;
    }

    public readonly void Project(Vector2 axis, out float min, out float max)
    {
        if (IsCircle)
        {
            var c = Vector2.Dot(Center, axis);
            min = c - Radius;
            max = c + Radius;
            return;
        }
        min = max = Vector2.Dot(Corners[0], axis);
        for (var i = 1; i < Count; i++)
        {
            var d = Vector2.Dot(Corners[i], axis);
            if (d < min) min = d;
            else if (d > max) max = d;
        }
    }

    public readonly bool Contains(Vector2 p)
    {
        if (IsCircle) return Vector2.DistanceSquared(p, Center) <= Radius * Radius;
        if (Count < 3) return false;
        for (var i = 0; i < Count; i++)
        {
            var n = EdgeNormal(i);
            if (Vector2.Dot(p - Corners[i], n) > 0) return false;
        }
        return true;
    }
}
