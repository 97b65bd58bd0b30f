using System.Numerics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;
using Kite.Engine.UI;

namespace Kite.Engine.Tweening;

/// <summary>Fades and fills of interface elements and sprites; the element is the target, so destroying it
/// stops its tweens and <see cref="Tweens.Kill(object, bool)"/> with it kills them.</summary>
public static class UiTweens
{
    /// <summary>Fades the group's alpha (and so everything under it).</summary>
    public static Tweener<float> FadeTo(this CanvasGroup group, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Tweens.Fade(group, () => group.Alpha, a => group.Alpha = a, alpha, duration);
    }

    /// <summary>Fades the alpha of an image, a raw image or a text, keeping its colour.</summary>
    public static Tweener<float> FadeTo(this Graphic graphic, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tweens.Fade(graphic, () => graphic.Color.A, a => graphic.Color = graphic.Color.WithAlpha(a), alpha, duration);
    }

    public static Tweener<float> FadeTo(this SpriteRenderer sprite, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        return Tweens.Fade(sprite, () => sprite.Color.A, a => sprite.Color = sprite.Color.WithAlpha(a), alpha, duration);
    }

    /// <summary>Tweens how much of a filled image shows (progress bars).</summary>
    public static Tweener<float> FillTo(this Image image, float amount, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Tweens.Fill(image, () => image.FillAmount, f => image.FillAmount = f, amount, duration);
    }

    /// <summary>Moves an element's anchored position (the offset of its pivot from its anchors).</summary>
    public static Tweener<Vector2> AnchorPosTo(this RectTransform rect, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var t = Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, duration);
        t.SetTarget(rect);
        return t;
    }

    /// <summary>Moves the element's colour to <c>color</c> over <c>duration</c> seconds.</summary>
    public static Tweener<Color> ColorTo(this Graphic graphic, Color color, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        var t = Tweens.To(() => graphic.Color, c => graphic.Color = c, color, duration);
        t.SetTarget(graphic);
        return t;
    }
}
