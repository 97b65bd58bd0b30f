using System.Numerics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;
using Kite.Engine.UI;

namespace Kite.Host.Masks;

/// <summary>
/// An interface element that shows a picture (<see cref="content"/>, through <see cref="RawImage.UvRect"/> so
/// that it can scroll) only inside a mask shape stretched over its rect: the alpha of <see cref="maskSprite"/>,
/// hard at the cut-off (stencil) or soft (alpha). Without a mask sprite the rect itself is the shape.
/// </summary>
public sealed class UIMask : RawImage
{
    Texture2D? _masked;
    (Texture2D? Content, Rect Uv, MaskShape? Shape, int Stamp) _maskedFor;
    MaskShape? _shape;
    int _stamp;

    /// <summary>The picture shown inside the mask.</summary>
    public Texture2D? content { get; set; }
    /// <summary>The shape's picture: its alpha is the mask; empty for the rectangle itself.</summary>
    public Sprite? maskSprite { get; set; }
    /// <summary>Hard edges at the alpha cut-off (Stencil) or soft ones (Alpha).</summary>
    public MaskMode mode { get; set; } = MaskMode.Stencil;
    /// <summary>The alpha of the mask picture below which nothing shows (Stencil mode).</summary>
    public float alphaCutoff { get; set; } = 0.5f;

    /// <summary>Reads the content and mask pictures again (after their pixels changed).</summary>
    public void Refresh()
    {
        _shape = null;
        _stamp++;
    }

    public override void Draw(in CanvasDrawContext ctx, float groupAlpha)
    {
        Texture = GetMaskedTexture();
        var uv = UvRect;
        UvRect = new Rect(0, 0, 1, 1); // the masked picture is already the visible window
        try
        {
            if (Texture is not null) base.Draw(ctx, groupAlpha);
        }
        finally
        {
            UvRect = uv;
        }
    }

    /// <summary>The visible window of the content with the mask's coverage in its alpha (what it draws); none
    /// without content.</summary>
    public Texture2D? GetMaskedTexture()
    {
        if (content is not { IsDestroyed: false } c) return null;
        if (_shape is null || !_shape.Matches(maskSprite, Vector2.One, mode, alphaCutoff))
            _shape = MaskShape.Of(maskSprite, Vector2.One, mode, alphaCutoff, nameof(UIMask));
        var key = (c, UvRect, _shape, _stamp);
        if (_masked is { IsDestroyed: false } && _maskedFor == key) return _masked;
        var uv = UvRect;
        int w = maskSprite is { IsDestroyed: false } ms ? (int)ms.Rect.Width : (int)MathF.Ceiling(c.Width * uv.Width);
        int h = maskSprite is { IsDestroyed: false } mh ? (int)mh.Rect.Height : (int)MathF.Ceiling(c.Height * uv.Height);
        w = Math.Clamp(w, 1, 2048);
        h = Math.Clamp(h, 1, 2048);
        var src = c.IsReadable ? c.GetPixels() : null;
        var output = new Color[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var f = new Vector2((x + 0.5f) / w, (y + 0.5f) / h);
                var u = uv.XMin + f.X * uv.Width;
                var v = uv.YMin + f.Y * uv.Height;
                // Content outside 0..1 is empty: a window scrolled past the picture shows nothing there.
                var px = src is not null && u >= 0 && u < 1 && v >= 0 && v < 1 ? src[(int)(v * c.Height) * c.Width + (int)(u * c.Width)] : default;
                output[y * w + x] = MaskShape.Apply(px, _shape.AtUv(f));
            }
        if (_masked is null || _masked.IsDestroyed || _masked.Width != w || _masked.Height != h)
        {
            if (_masked is { IsDestroyed: false }) Destroy(_masked);
            _masked = new Texture2D(w, h) { Name = "UIMask", WrapMode = Kite.Engine.Graphics.TextureWrapMode.Clamp };
        }
        _masked.SetPixels(output);
        _masked.Apply();
        _maskedFor = key;
        return _masked;
    }

    /// <summary>Where the mask's rect lands on the device: the region interface particles under it are cut to.</summary>
    internal void DeviceCorners(in CanvasDrawContext ctx, Span<Vector2> corners)
    {
        Span<Vector3> world = stackalloc Vector3[4];
        RectTransform.GetWorldCorners(world);
        for (var i = 0; i < 4; i++) corners[i] = ctx.WorldToDevice(world[i]);
    }

    protected override void OnDestroy()
    {
        if (_masked is { IsDestroyed: false }) Destroy(_masked);
    }
}
