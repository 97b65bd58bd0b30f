namespace Kite.Engine.Bones2D;

public enum TweenKind { Step, Linear, Ease, Curve }

/// <summary>
/// How a keyframe moves towards the next one. No tween holds the value until the next frame; "tweenEasing" 0 is
/// linear, up to 1 eases out, down to -1 eases in, above 1 (to 2) eases in and out; a "curve" is a chain of cubic
/// Bézier segments from (0, 0) to (1, 1), given by its control points (and the joints between segments).
/// </summary>
public readonly struct Tween
{
    readonly float[]? _points;

    Tween(TweenKind kind, float easing, float[]? points)
    {
        Kind = kind;
        Easing = easing;
        _points = points;
    }

    public static readonly Tween Step = new(TweenKind.Step, 0, null);
    public static readonly Tween Linear = new(TweenKind.Linear, 0, null);

    public static Tween Ease(float easing) => easing == 0 ? Linear : new(TweenKind.Ease, Math.Clamp(easing, -1f, 2f), null);

    /// <summary>Control points x1, y1, x2, y2 of each segment, with the joint x, y between two segments.</summary>
    public static Tween Curve(float[] points) => new(TweenKind.Curve, 0, points);

    public TweenKind Kind { get; }
    public float Easing { get; }

    /// <summary>Progress 0..1 between two keyframes made eased; a step stays at 0.</summary>
    public float Apply(float p)
    {
        switch (Kind)
        {
            case TweenKind.Step: return 0;
            case TweenKind.Linear: return p;
            case TweenKind.Ease:
                if (Easing > 1) return Lerp(p, p * p * (3 - 2 * p), Easing - 1);
                if (Easing > 0) return Lerp(p, 1 - (1 - p) * (1 - p), Easing);
                return Lerp(p, p * p, -Easing);
            default: return CurveAt(_points!, p);
        }
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    static float CurveAt(float[] pts, float x)
    {
        // Segments: (0,0) c1 c2 joint c1 c2 joint ... (1,1); each joint after the first segment takes two numbers.
        var segments = (pts.Length - 4) / 6 + 1;
        float sx = 0, sy = 0;
        for (var s = 0; s < segments; s++)
        {
            var o = s * 6;
            float c1x = pts[o], c1y = pts[o + 1], c2x = pts[o + 2], c2y = pts[o + 3];
            float ex = 1, ey = 1;
            if (s < segments - 1) { ex = pts[o + 4]; ey = pts[o + 5]; }
            if (x <= ex || s == segments - 1) return SolveSegment(sx, sy, c1x, c1y, c2x, c2y, ex, ey, x);
            sx = ex; sy = ey;
        }
        return x;
    }

    /// <summary>y at x on one cubic segment: x(t) is found by halving, which always ends.</summary>
    static float SolveSegment(float x0, float y0, float x1, float y1, float x2, float y2, float x3, float y3, float x)
    {
        if (x <= x0) return y0;
        if (x >= x3) return y3;
        float lo = 0, hi = 1, t = 0.5f;
        for (var i = 0; i < 24; i++)
        {
            t = (lo + hi) * 0.5f;
            if (Cubic(x0, x1, x2, x3, t) < x) lo = t; else hi = t;
        }
        return Cubic(y0, y1, y2, y3, t);
    }

    static float Cubic(float a, float b, float c, float d, float t)
    {
        var u = 1 - t;
        return u * u * u * a + 3 * u * u * t * b + 3 * u * t * t * c + t * t * t * d;
    }
}
