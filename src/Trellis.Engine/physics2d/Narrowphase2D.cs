/*
 * Answers two geometric questions for the 2D physics: whether two convex pieces overlap, and where
 * a ray first meets one piece. Collide picks a routine by which of the pieces are circles, and
 * each routine fills the same three results: a normal, a depth and a point. Physics2DWorld uses
 * them to report contacts and push bodies apart, while the overlap queries of Physics2D need only
 * the yes or no. No state is kept between calls, and the results count only when the method
 * returns true. A piece with two corners is handled as a single segment.
 */
using System.Numerics;

namespace Trellis.Engine;

/// <summary>Overlap tests between convex pieces by separating axes; the normal points from piece a to piece b.</summary>
internal static class Narrowphase2D
{
    public static bool Collide(in ShapePiece2D a, in ShapePiece2D b, out Vector2 normal, out float depth, out Vector2 point)
    {
        if (a.IsCircle && b.IsCircle) return CircleCircle(a, b, out normal, out depth, out point);
        if (a.IsCircle)
        {
            // The routine takes the polygon first, so the pieces are swapped and the normal is
            // negated to point from a to b again.
            var hit = PolygonCircle(b, a, out normal, out depth, out point);
            normal = -normal;
            return hit;
        }
        if (b.IsCircle) return PolygonCircle(a, b, out normal, out depth, out point);
        return PolygonPolygon(a, b, out normal, out depth, out point);
    }

    private static bool CircleCircle(in ShapePiece2D a, in ShapePiece2D b, out Vector2 normal, out float depth, out Vector2 point)
    {
        var d = b.Center - a.Center;
        var distance = d.Length();
        // Radii of 1 with centres 1.5 apart give a depth of 0.5 and a point 0.75 from a's centre,
        // midway through the overlap. Circles that only touch have depth 0 and do not collide.
        depth = a.Radius + b.Radius - distance;
        // Centres that coincide give no direction, and dividing by their distance would make the
        // normal NaN.
        normal = distance > 1e-9f ? d / distance : Vector2.UnitY;
        point = a.Center + normal * (a.Radius - depth / 2);
        return depth > 0;
    }

    private static bool PolygonCircle(in ShapePiece2D poly, in ShapePiece2D circle, out Vector2 normal, out float depth, out Vector2 point)
    {
        var closest = ClosestOnBoundary(poly, circle.Center);
        var inside = poly.Contains(circle.Center);
        var d = circle.Center - closest;
        var distance = d.Length();
        if (inside)
        {
            // The circle leaves outwards through the nearest edge: from its centre towards the boundary.
            normal = distance > 1e-9f ? -d / distance : poly.EdgeNormal(0);
            // The centre must first reach the boundary and then clear it by a full radius: radius
            // 1 at 0.25 inside gives 1.25.
            depth = circle.Radius + distance;
        }
        else
        {
            depth = circle.Radius - distance;
            normal = distance > 1e-9f ? d / distance : Vector2.UnitY;
        }
        point = closest;
        return depth > 0;
    }

    private static Vector2 ClosestOnBoundary(in ShapePiece2D poly, Vector2 p)
    {
        var best = poly.Corners[0];
        var bestDistance = float.MaxValue;
        // Wrapping round a two-corner piece would visit its one edge twice.
        var edges = poly.Count == 2 ? 1 : poly.Count;
        for (var i = 0; i < edges; i++)
        {
            var a = poly.Corners[i];
            var b = poly.Corners[(i + 1) % poly.Count];
            var ab = b - a;
            // Clamping keeps the point between the corners; the floor on the divisor makes an edge
            // of no length yield its first corner instead of NaN.
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-12f), 0, 1);
            var q = a + ab * t;
            var dist = Vector2.DistanceSquared(p, q);
            if (dist < bestDistance)
            {
                bestDistance = dist;
                best = q;
            }
        }
        return best;
    }

    private static bool PolygonPolygon(in ShapePiece2D a, in ShapePiece2D b, out Vector2 normal, out float depth, out Vector2 point)
    {
        normal = Vector2.Zero;
        depth = float.MaxValue;
        point = Vector2.Zero;
        // Both passes share normal and depth, so the second only replaces them with a smaller
        // overlap; a gap found by either ends the test.
        if (!LeastOverlap(a, b, ref normal, ref depth) || !LeastOverlap(b, a, ref normal, ref depth)) return false;
        // The chosen edge normal may belong to either piece, so the centres decide its sign.
        if (Vector2.Dot(normal, b.Center - a.Center) < 0) normal = -normal;
        point = ContactPoint(a, b);
        return true;
    }

    private static bool LeastOverlap(in ShapePiece2D axes, in ShapePiece2D other, ref Vector2 normal, ref float depth)
    {
        var edges = axes.Count == 2 ? 1 : axes.Count;
        for (var i = 0; i < edges; i++)
        {
            var n = axes.EdgeNormal(i);
            // Everything projects to 0 on a zero normal, which would read as a gap and wrongly end
            // the test.
            if (n == Vector2.Zero) continue;
            axes.Project(n, out var minA, out var maxA);
            other.Project(n, out var minB, out var maxB);
            // Ranges 0 to 2 and 1.5 to 4 overlap by 2 - 1.5 = 0.5.
            var overlap = MathF.Min(maxA, maxB) - MathF.Max(minA, minB);
            if (overlap <= 0) return false;
            if (overlap < depth)
            {
                depth = overlap;
                normal = n;
            }
        }
        return true;
    }

    /// <summary>The mean of the corners of each piece that lie inside the other; the middle of the two centres when none do.</summary>
    private static Vector2 ContactPoint(in ShapePiece2D a, in ShapePiece2D b)
    {
        var sum = Vector2.Zero;
        var n = 0;
        for (var i = 0; i < a.Count; i++)
            if (b.Contains(a.Corners[i])) { sum += a.Corners[i]; n++; }
        for (var i = 0; i < b.Count; i++)
            if (a.Contains(b.Corners[i])) { sum += b.Corners[i]; n++; }
        return n > 0 ? sum / n : (a.Center + b.Center) / 2;
    }

    /// <summary>The first crossing of a ray with a piece within <paramref name="maxDistance"/>; a ray starting inside hits at distance 0.</summary>
    public static bool Raycast(in ShapePiece2D piece, Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        // These values stand for a ray that starts inside. The direction must have length 1, as
        // RaycastAll ensures, for distances to be in world units.
        distance = 0;
        normal = -direction;
        if (piece.IsCircle)
        {
            var m = origin - piece.Center;
            var c = m.LengthSquared() - piece.Radius * piece.Radius;
            if (c <= 0) return true;
            var b = Vector2.Dot(m, direction);
            // The start is outside here, so a ray heading away from the centre cannot hit.
            if (b > 0) return false;
            var disc = b * b - c;
            if (disc < 0) return false;
            // The smaller root is the near side: from (-3, 0) along (1, 0) to a unit circle at (0,
            // 0), b is -3, c is 8, disc is 1 and the distance is 2.
            distance = -b - MathF.Sqrt(disc);
            if (distance > maxDistance) return false;
            normal = Vector2.Normalize(origin + direction * distance - piece.Center);
            return true;
        }
        if (piece.Count == 2) return RaySegment(piece.Corners[0], piece.Corners[1], origin, direction, maxDistance, out distance, out normal);
        // The ray is clipped against each edge's line in turn, and what remains between enter and
        // leave is inside the piece. Starting leave at maxDistance makes an entry beyond it a
        // miss.
        var enter = 0f;
        var leave = maxDistance;
        for (var i = 0; i < piece.Count; i++)
        {
            var n = piece.EdgeNormal(i);
            if (n == Vector2.Zero) continue;
            var num = Vector2.Dot(n, piece.Corners[i] - origin);
            var den = Vector2.Dot(n, direction);
            if (MathF.Abs(den) < 1e-12f)
            {
                // A ray parallel to an edge never crosses its line, so it misses if it starts on
                // the outer side.
                if (num < 0) return false;
                continue;
            }
            var t = num / den;
            if (den < 0)
            {
                // Against the outward normal the ray is entering, and the last entry is the true
                // one. From inside no entry exceeds 0, so the preset normal stays.
                if (t > enter) { enter = t; normal = n; }
            }
            else if (t < leave) leave = t;
            if (enter > leave) return false;
        }
        distance = enter;
        return true;
    }

    private static bool RaySegment(Vector2 a, Vector2 b, Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0;
        normal = Vector2.Zero;
        var e = b - a;
        var den = PolygonMath.Cross(direction, e);
        // A parallel ray misses, even one running along the segment.
        if (MathF.Abs(den) < 1e-12f) return false;
        var t = PolygonMath.Cross(a - origin, e) / den;
        var u = PolygonMath.Cross(a - origin, direction) / den;
        // Here t is the distance along the ray and u the fraction of the way from a to b.
        if (t < 0 || t > maxDistance || u < 0 || u > 1) return false;
        distance = t;
        normal = Vector2.Normalize(new Vector2(e.Y, -e.X));
        // A segment can be hit from both sides, so its normal is turned to face the ray.
        if (Vector2.Dot(normal, direction) > 0) normal = -normal;
        return true;
    }
}
