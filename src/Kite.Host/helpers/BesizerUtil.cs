using System.Numerics;

namespace Kite.Host.Helpers;

/// <summary>Points on Bézier curves: quadratic (three points), cubic (four) or of any degree (an array).</summary>
public static class BesizerUtil
{
    public static Vector2 GetBezierPoint(float t, Vector2 p0, Vector2 p1, Vector2 p2)
    {
        var u = 1 - t;
        return u * u * p0 + 2 * u * t * p1 + t * t * p2;
    }

    public static Vector2 GetBezierPoint(float t, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        var u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>De Casteljau over the control points; one point is the point itself, none is zero.</summary>
    public static Vector2 GetBezierPoint(float t, Vector2[] points)
    {
        if (points.Length == 0) return Vector2.Zero;
        var work = (Vector2[])points.Clone();
        for (var n = work.Length - 1; n > 0; n--)
            for (var i = 0; i < n; i++) work[i] = Vector2.Lerp(work[i], work[i + 1], t);
        return work[0];
    }

    /// <summary>The point at <c>t</c> (0 to 1) of the Bézier curve through these control points.</summary>
    public static Vector3 GetBezierPoint3D(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var u = 1 - t;
        return u * u * p0 + 2 * u * t * p1 + t * t * p2;
    }

    /// <summary>The point at <c>t</c> (0 to 1) of the Bézier curve through these control points.</summary>
    public static Vector3 GetBezierPoint3D(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>The point at <c>t</c> (0 to 1) of the Bézier curve through these control points.</summary>
    public static Vector3 GetBezierPoint3D(float t, Vector3[] points)
    {
        if (points.Length == 0) return Vector3.Zero;
        var work = (Vector3[])points.Clone();
        for (var n = work.Length - 1; n > 0; n--)
            for (var i = 0; i < n; i++) work[i] = Vector3.Lerp(work[i], work[i + 1], t);
        return work[0];
    }
}
