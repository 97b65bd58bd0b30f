using System.Numerics;
using Kite.Engine.Core;

namespace Kite.Engine.Tweening;

/// <summary>Tweens of a transform's place and size; the transform is the target, so destroying it stops them.</summary>
public static class TransformTweens
{
    /// <summary>Moves the transform's world position to <c>end</c> over <c>duration</c> seconds.</summary>
    public static Tweener<Vector3> MoveTo(this Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = Tweens.To(() => transform.Position, v => transform.Position = v, end, duration);
        t.SetTarget(transform);
        return t;
    }

    /// <summary>Moves the transform's local position to <c>end</c> over <c>duration</c> seconds.</summary>
    public static Tweener<Vector3> MoveLocalTo(this Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = Tweens.To(() => transform.LocalPosition, v => transform.LocalPosition = v, end, duration);
        t.SetTarget(transform);
        return t;
    }

    /// <summary>Scales the transform to <c>end</c> over <c>duration</c> seconds.</summary>
    public static Tweener<Vector3> ScaleTo(this Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = Tweens.To(() => transform.LocalScale, v => transform.LocalScale = v, end, duration);
        t.SetTarget(transform);
        return t;
    }

    /// <summary>Kills the tweens that animate this transform.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => Tweens.Kill(transform, complete);
}
