using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;

namespace Kite.Engine.UI;

public enum ImageType { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }

public enum FillMethod { Horizontal = 0, Vertical = 1 }

/// <summary>Where a horizontal fill starts.</summary>
public enum OriginHorizontal { Left = 0, Right = 1 }

/// <summary>Where a vertical fill starts.</summary>
public enum OriginVertical { Bottom = 0, Top = 1 }

/// <summary>
/// A picture (a part of a texture, or plain colour without one) stretched over the rect. A filled image shows
/// only <see cref="FillAmount"/> of itself, cut along <see cref="FillMethod"/> from <see cref="FillOrigin"/>,
/// which is what progress bars are made of.
/// </summary>
public class Image : Graphic
{
    float _fillAmount = 1f;

    public ITexture? Texture { get; set; }

    /// <summary>The part of the texture shown, in 0..1 with the origin at the bottom left.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 starts at the left (bottom), 1 at the right (top).</summary>
    public int FillOrigin { get; set; }

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sizes the rect to the texture's pixels (of the part shown).</summary>
    public void SetNativeSize()
    {
        if (Texture is null) return;
        RectTransform.AnchorMax = RectTransform.AnchorMin;
        RectTransform.SizeDelta = new(Texture.Width * UvRect.Width, Texture.Height * UvRect.Height);
    }

    public override void Draw(in CanvasDrawContext ctx, float groupAlpha)
    {
        var rect = RectTransform.Rect;
        var uv = UvRect;
        if (Type == ImageType.Filled) (rect, uv) = Fill(rect, uv);
        DrawLocalRect(ctx, Texture, rect, uv, Color with { A = Color.A * groupAlpha });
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
