using System.Numerics;
using Kite.Engine.Mathematics;
using Kite.Engine.Runtime;

namespace Kite.Engine.Tweening;

/// <summary>Makes tweens on the current runtime, and kills them by target.</summary>
public static class Tweens
{
    static TweenSystem System => TweenSystem.For(EngineRuntime.Current);

    /// <summary>Moves a value from what <c>getter()</c> gives to <c>endValue</c> over <c>duration</c> seconds, handing each step to <c>setter(value)</c>.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        System.Add(new Tweener<float>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t));

    /// <summary>Moves a value from what <c>getter()</c> gives to <c>endValue</c> over <c>duration</c> seconds, handing each step to <c>setter(value)</c>.</summary>
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        System.Add(new Tweener<Vector2>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t));

    /// <summary>Moves a value from what <c>getter()</c> gives to <c>endValue</c> over <c>duration</c> seconds, handing each step to <c>setter(value)</c>.</summary>
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        System.Add(new Tweener<Vector3>(getter, setter, endValue, duration, static (a, b, t) => a + (b - a) * t));

    /// <summary>Moves a value from what <c>getter()</c> gives to <c>endValue</c> over <c>duration</c> seconds, handing each step to <c>setter(value)</c>.</summary>
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        System.Add(new Tweener<Color>(getter, setter, endValue, duration,
            static (a, b, t) => new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t)));

    /// <summary>Fades an alpha (of a canvas group, an image, a sprite) to <paramref name="endAlpha"/>; the
    /// written alpha stays within 0..1 even on overshooting curves.</summary>
    public static Tweener<float> Fade(object target, Func<float> getAlpha, Action<float> setAlpha, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(setAlpha);
        var t = To(getAlpha, a => setAlpha(Math.Clamp(a, 0f, 1f)), endAlpha, duration);
        t.SetTarget(target);
        return t;
    }

    /// <summary>Tweens an image's fill amount to <paramref name="endFill"/>, kept within 0..1.</summary>
    public static Tweener<float> Fill(object target, Func<float> getFill, Action<float> setFill, float endFill, float duration)
    {
        ArgumentNullException.ThrowIfNull(setFill);
        var t = To(getFill, f => setFill(Math.Clamp(f, 0f, 1f)), Math.Clamp(endFill, 0f, 1f), duration);
        t.SetTarget(target);
        return t;
    }

    /// <summary>A new, empty sequence: tweens appended play one after another.</summary>
    public static Sequence Sequence() => System.Add(new Sequence());

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds of (scaled) time.</summary>
    public static Sequence DelayedCall(float delay, Action callback) =>
        Sequence().AppendInterval(delay).AppendCallback(callback);

    /// <summary>Kills the tweens of that target (set with <c>SetTarget</c>, or the object a shortcut moves); with <c>complete</c>, they first jump to their end. Returns how many.</summary>
    public static int Kill(object target, bool complete = false) => System.Kill(target, complete);

    /// <summary>Kills every tween; with <c>complete</c>, they first jump to their end. Returns how many.</summary>
    public static int KillAll(bool complete = false) => System.KillAll(complete);

    /// <summary>Whether a tween of that target runs.</summary>
    public static bool IsTweening(object target) => System.IsTweening(target);
}
