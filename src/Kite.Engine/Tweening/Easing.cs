/*
 * Computes eased progress from an Ease value and linear progress, without state. Evaluate settles
 * the ends, then picks a formula; the helpers hold the longer curves. Back, elastic and bounce are
 * each written in one direction and mirrored as 1 - f(1 - t) for the other, and their in-out forms
 * join two half-size copies at 0.5.
 */
namespace Kite.Engine.Tweening;

/// <summary>Easing curves: map linear progress 0..1 to eased progress (0 at the start, 1 at the end).</summary>
public static class Easing
{
    const float BackOvershoot = 1.70158f;
    const float HalfPi = MathF.PI / 2f;

    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        // The elastic formula gives about 1.0005 at t = 1, so this return is what makes it end
        // exactly on 1.
        if (t >= 1f) return 1f;
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => t * (2f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - Cube(1f - t),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - 4f * Cube(1f - t),
            Ease.InSine => 1f - MathF.Cos(t * HalfPi),
            Ease.OutSine => MathF.Sin(t * HalfPi),
            Ease.InOutSine => 0.5f * (1f - MathF.Cos(MathF.PI * t)),
            Ease.InBack => InBack(t),
            Ease.OutBack => 1f - InBack(1f - t),
            Ease.InOutBack => t < 0.5f ? 0.5f * InBackScaled(2f * t) : 1f - 0.5f * InBackScaled(2f - 2f * t),
            Ease.InElastic => 1f - OutElastic(1f - t),
            Ease.OutElastic => OutElastic(t),
            Ease.InOutElastic => t < 0.5f ? 0.5f * (1f - OutElastic(1f - 2f * t)) : 0.5f + 0.5f * OutElastic(2f * t - 1f),
            Ease.InBounce => 1f - OutBounce(1f - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f + 0.5f * OutBounce(2f * t - 1f),
            _ => t,
        };
    }

    static float Cube(float x) => x * x * x;

    /// <summary>
    /// Dips to about -0.1 near t = 0.42, so results can leave 0..1.
    /// </summary>
    static float InBack(float t) => t * t * ((BackOvershoot + 1f) * t - BackOvershoot);

    // The in-out variant uses a stronger overshoot so each half looks like the plain curve.
    static float InBackScaled(float t)
    {
        const float s = BackOvershoot * 1.525f;
        return t * t * ((s + 1f) * t - s);
    }

    static float OutElastic(float t)
    {
        const float period = 0.3f;
        // The quarter-period shift makes the sine -1 at t = 0, so the curve starts at 0.
        return MathF.Pow(2f, -10f * t) * MathF.Sin((t - period / 4f) * (2f * MathF.PI) / period) + 1f;
    }

    static float OutBounce(float t)
    {
        // n is d squared, so neighbouring arcs meet at 1: at t = 2 / d the second gives 0.25 +
        // 0.75 and the third 0.0625 + 0.9375.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
