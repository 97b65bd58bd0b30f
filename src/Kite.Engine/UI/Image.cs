using System.Numerics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;

namespace Kite.Engine.UI;

/// <summary>How an image fills its rectangle: stretched (Simple), by its borders (Sliced), repeated (Tiled) or in part (Filled).</summary>
public enum ImageType { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }

/// <summary>The direction a Filled image fills in.</summary>
public enum FillMethod { Horizontal = 0, Vertical = 1 }

/// <summary>Where a horizontal fill starts.</summary>
public enum OriginHorizontal { Left = 0, Right = 1 }

/// <summary>Where a vertical fill starts.</summary>
public enum OriginVertical { Bottom = 0, Top = 1 }

/// <summary>
/// A sprite (or plain colour without one) stretched over the rect. A filled image shows
/// only <see cref="FillAmount"/> of itself, cut along <see cref="FillMethod"/> from <see cref="FillOrigin"/>,
/// which is what progress bars are made of.
/// </summary>
public class Image : Graphic
{
    float _fillAmount = 1f;

    /// <summary>The picture the element shows.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Shrink the picture inside the rect to keep the sprite's proportions.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>How the picture fills the rectangle: stretched, sliced by its borders, or filled in part.</summary>
    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>The direction a Filled image fills in.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 starts at the left (bottom), 1 at the right (top).</summary>
    public int FillOrigin { get; set; }

    /// <summary>How much of a Filled image shows, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sizes the rect to the sprite's pixels (scaled by the canvas's reference pixels per unit).</summary>
    public void SetNativeSize()
    {
        if (Sprite is not { IsDestroyed: false } sprite) return;
        var referencePpu = Canvas?.GetComponent<CanvasScaler>()?.ReferencePixelsPerUnit ?? 100f;
        RectTransform.AnchorMax = RectTransform.AnchorMin;
        RectTransform.SizeDelta = sprite.Rect.Size * (referencePpu / sprite.PixelsPerUnit);
    }

    public override void Draw(in CanvasDrawContext ctx, float groupAlpha)
    {
        var sprite = Sprite is { IsDestroyed: false, Texture.IsDestroyed: false } s ? s : null;
        var rect = RectTransform.Rect;
        var uv = new Rect(0, 0, 1, 1);
        if (sprite is not null)
        {
            var (min, max) = sprite.UvRect;
            uv = new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
            if (PreserveAspect) rect = FitAspect(rect, sprite.Rect.Width / sprite.Rect.Height);
        }
        if (Type == ImageType.Filled) (rect, uv) = Fill(rect, uv);
        var texture = sprite?.Texture.GetDeviceTexture(ctx.Device);
        DrawLocalRect(ctx, texture, rect, uv, Color with { A = Color.A * groupAlpha });
    }

    /// <summary>The largest rect of that aspect inside <paramref name="r"/>, placed by the pivot.</summary>
    Rect FitAspect(Rect r, float aspect)
    {
        if (r.Width <= 0 || r.Height <= 0 || !(aspect > 0)) return r;
        var size = r.Width / r.Height > aspect ? new Vector2(r.Height * aspect, r.Height) : new Vector2(r.Width, r.Width / aspect);
        var pivot = RectTransform.Pivot;
        var min = new Vector2(r.X, r.Y) + (r.Size - size) * pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    (Rect Rect, Rect Uv) Fill(Rect r, Rect uv)
    {
        var f = _fillAmount;
        if (FillMethod == FillMethod.Horizontal)
        {
            var w = r.Width * f;
            var uw = uv.Width * f;
            return FillOrigin == (int)OriginHorizontal.Right
                ? (new Rect(r.XMax - w, r.Y, w, r.Height), new Rect(uv.XMax - uw, uv.Y, uw, uv.Height))
                : (new Rect(r.X, r.Y, w, r.Height), new Rect(uv.X, uv.Y, uw, uv.Height));
        }
        var h = r.Height * f;
        var uh = uv.Height * f;
        return FillOrigin == (int)OriginVertical.Top
            ? (new Rect(r.X, r.YMax - h, r.Width, h), new Rect(uv.X, uv.YMax - uh, uv.Width, uh))
            : (new Rect(r.X, r.Y, r.Width, h), new Rect(uv.X, uv.Y, uv.Width, uh));
    }
}
