using System.Numerics;
using Kite.Engine.Tweening;

namespace Kite.Engine.UI;

/// <summary>Tweens of interface elements (fades, fills, anchored moves); the element is the target, so killing
/// by it or destroying it stops them.</summary>
public static class UiTweens
{
    public static Tweener<float> FadeTo(this CanvasGroup group, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Tweens.Fade(group, () => group.Alpha, a => group.Alpha = a, endAlpha, duration);
    }

    public static Tweener<float> FadeTo(this Graphic graphic, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tweens.Fade(graphic, () => graphic.Color.A, a => graphic.Color = graphic.Color.WithAlpha(a), endAlpha, duration);
    }

    public static Tweener<float> FillTo(this Image image, float endFill, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Tweens.Fill(image, () => image.FillAmount, f => image.FillAmount = f, endFill, duration);
    }

    public static Tweener<Vector2> AnchorPosTo(this RectTransform rect, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var t = Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, duration);
        t.SetTarget(rect);
        return t;
    }
}
