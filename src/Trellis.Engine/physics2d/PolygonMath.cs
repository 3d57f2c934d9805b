using System.Numerics;

namespace Trellis.Engine;

/// <summary>Plane polygon helpers for the colliders: area, convexity, self-crossing and ear-clipping triangulation.</summary>
internal static class PolygonMath
{
    public static float SignedArea(IReadOnlyList<Vector2> p)
    {
        var sum = 0f;
        for (var i = 0; i < p.Count; i++) sum += Cross(p[i], p[(i + 1) % p.Count]);
        return sum / 2;
    }

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static bool IsConvex(IReadOnlyList<Vector2> p)
    {
        var sign = 0;
        for (var i = 0; i < p.Count; i++)
        {
            var turn = Cross(p[(i + 1) % p.Count] - p[i], p[(i + 2) % p.Count] - p[(i + 1) % p.Count]);
            if (MathF.Abs(turn) < 1e-12f) continue;
            var s = Math.Sign(turn);
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    /// <summary>Two edges that are not neighbours and touch or cross, or null.</summary>
    public static (int A, int B)? FindCrossing(IReadOnlyList<Vector2> p)
    {
        var n = p.Count;
        for (var i = 0; i < n; i++)
            for (var j = i + 2; j < n; j++)
            {
                if (i == 0 && j == n - 1) continue;
                if (SegmentsTouch(p[i], p[(i + 1) % n], p[j], p[(j + 1) % n])) return (i, j);
            }
        return null;
    }

    private static bool SegmentsTouch(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var d1 = Cross(b - a, c - a);
        var d2 = Cross(b - a, d - a);
        var d3 = Cross(d - c, a - c);
        var d4 = Cross(d - c, b - c);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        return (d1 == 0 && OnSegment(a, b, c)) || (d2 == 0 && OnSegment(a, b, d)) || (d3 == 0 && OnSegment(c, d, a)) || (d4 == 0 && OnSegment(c, d, b));
    }

    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);

    /// <summary>Ear clipping of a simple polygon into triangles.</summary>
    public static Vector2[][] Triangulate(IReadOnlyList<Vector2> p, bool counterClockwise)
    {
        var index = Enumerable.Range(0, p.Count).ToList();
        if (!counterClockwise) index.Reverse();
        var triangles = new List<Vector2[]>();
        var guard = 0;
        while (index.Count > 3 && guard++ < 10_000)
        {
            var clipped = false;
            for (var i = 0; i < index.Count; i++)
            {
                var a = p[index[(i + index.Count - 1) % index.Count]];
                var b = p[index[i]];
                var c = p[index[(i + 1) % index.Count]];
                if (Cross(b - a, c - b) <= 0) continue;
                var ear = true;
                foreach (var k in index)
                {
                    var q = p[k];
                    if (q == a || q == b || q == c) continue;
                    if (Cross(b - a, q - a) >= 0 && Cross(c - b, q - b) >= 0 && Cross(a - c, q - c) >= 0) { ear = false; break; }
                }
                if (!ear) continue;
                triangles.Add([a, b, c]);
                index.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (index.Count == 3) triangles.Add([p[index[0]], p[index[1]], p[index[2]]]);
        return triangles.ToArray();
    }
}
