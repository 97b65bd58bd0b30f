/*
 * Holds a world-space outline and answers whether it contains a point or overlaps another. A null
 * point array marks a circle, and each test branches on that. Overlaps sends mixed and polygon
 * pairs to the static helpers, which build on PolygonContains, SegmentsCross and
 * SegmentDistanceSquared. Contains includes the outline, while circle overlaps need real
 * penetration.
 */
using System.Numerics;
using Kite.Engine.Mathematics;

namespace Kite.Engine.Physics;

/// <summary>A collider's outline in world space: a circle, or a simple polygon (convex or not).</summary>
internal readonly struct Shape2D
{
    /// <summary>
    /// In world units; it is squared where it is compared with squared distances.
    /// </summary>
    const float EdgeTolerance = 1e-5f;

    readonly Vector2[]? _points;

    Shape2D(Vector2 centre, float radius, Vector2[]? points)
    {
        Centre = centre;
        Radius = radius;
        _points = points;
    }

    public static Shape2D Circle(Vector2 centre, float radius) => new(centre, radius, null);

    /// <summary>
    /// Keeps the array without copying it, so the caller must not change it afterwards.
    /// </summary>
    public static Shape2D Polygon(Vector2[] points) => new(default, 0, points);

    public bool IsCircle => _points is null;

    /// <summary>
    /// Meaningful for circles only; a polygon leaves it at (0, 0).
    /// </summary>
    public Vector2 Centre { get; }

    public float Radius { get; }

    /// <summary>
    /// Empty for a circle, since a null array converts to an empty span.
    /// </summary>
    public ReadOnlySpan<Vector2> Points => _points;

    public Rect Bounds
    {
        get
        {
            if (_points is null) return new Rect(Centre.X - Radius, Centre.Y - Radius, 2 * Radius, 2 * Radius);
            if (_points.Length == 0) return default;
            Vector2 min = _points[0], max = _points[0];
            foreach (var p in _points)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            return Rect.MinMax(min.X, min.Y, max.X, max.Y);
        }
    }

    /// <summary>Inside or on the outline.</summary>
    public bool Contains(Vector2 p)
    {
        if (_points is null) return Vector2.DistanceSquared(p, Centre) <= Radius * Radius;
        return PolygonContains(_points, p);
    }

    public bool Overlaps(in Shape2D other)
    {
        if (IsCircle && other.IsCircle)
        {
            var r = Radius + other.Radius;
            // Strict, so circles that just touch do not overlap: radii 1 and 2 with centres 3
            // apart give 9 < 9.
            return Vector2.DistanceSquared(Centre, other.Centre) < r * r;
        }
        if (IsCircle) return PolygonOverlapsCircle(other._points!, Centre, Radius);
        if (other.IsCircle) return PolygonOverlapsCircle(_points!, other.Centre, other.Radius);
        return PolygonsOverlap(_points!, other._points!);
    }

    static bool PolygonContains(Vector2[] poly, Vector2 p)
    {
        if (poly.Length < 3) return false;
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            Vector2 a = poly[i], b = poly[j];
            // Points on the outline are settled first, because the crossing count below could go
            // either way for them.
            if (SegmentDistanceSquared(p, a, b) <= EdgeTolerance * EdgeTolerance) return true;
            // Counts the edges crossed by a line going right from p; an odd count means inside.
            // For the square (0, 0) to (2, 2) and p (1, 1), only the side at x = 2 counts.
            // Comparing the two ends with > counts a shared corner consistently and skips level
            // edges, so the division is never by zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    static bool PolygonOverlapsCircle(Vector2[] poly, Vector2 c, float r)
    {
        // Catches a small circle wholly inside, which may reach no edge. The edge distances cover
        // the rest, including a polygon inside the circle.
        if (PolygonContains(poly, c)) return true;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if (SegmentDistanceSquared(c, poly[i], poly[j]) < r * r) return true;
        return false;
    }

    static bool PolygonsOverlap(Vector2[] a, Vector2[] b)
    {
        if (a.Length == 0 || b.Length == 0) return false;
        for (int i = 0, j = a.Length - 1; i < a.Length; j = i++)
        for (int k = 0, l = b.Length - 1; k < b.Length; l = k++)
            if (SegmentsCross(a[i], a[j], b[k], b[l])) return true;
        // No edges cross: either one lies inside the other, or they are apart.
        return PolygonContains(a, b[0]) || PolygonContains(b, a[0]);
    }

    /// <summary>
    /// Each segment's ends must lie strictly on opposite sides of the other. (0, 0)-(2, 2) and (0,
    /// 2)-(2, 0) give -4, 4 and 4, -4, so they cross. Touching ends and collinear segments give a
    /// zero and do not count; PolygonsOverlap then relies on its corner tests.
    /// </summary>
    static bool SegmentsCross(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        float d1 = Cross(q2 - q1, p1 - q1), d2 = Cross(q2 - q1, p2 - q1);
        float d3 = Cross(p2 - p1, q1 - p1), d4 = Cross(p2 - p1, q2 - p1);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment: for p (3, 1) and (0, 0)-(2, 0), t is
        // 1.5, cut to 1, giving a squared distance of 2. A zero-length segment uses a, avoiding 0
        // / 0.
        var t = len <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t);
    }
}
