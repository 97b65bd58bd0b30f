using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;

namespace Kite.Engine.UI;

/// <summary>A texture (a render texture, a downloaded picture) shown over the rect, through a UV window.</summary>
public class RawImage : Graphic
{
    /// <summary>A 2D texture or a render texture.</summary>
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in 0..1 with the origin at the bottom left.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Sizes the element to its texture's pixels.</summary>
    public void SetNativeSize()
    {
        if (Texture is null) return;
        RectTransform.AnchorMax = RectTransform.AnchorMin;
        RectTransform.SizeDelta = new(Texture.Width * UvRect.Width, Texture.Height * UvRect.Height);
    }

    public override void Draw(in CanvasDrawContext ctx, float groupAlpha)
    {
        var texture = Texture is { IsDestroyed: false } t ? t.GetDeviceTexture(ctx.Device) : null;
        DrawLocalRect(ctx, texture, RectTransform.Rect, UvRect, Color with { A = Color.A * groupAlpha });
    }
}
