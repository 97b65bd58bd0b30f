/*
 * Computes the demo's sprites pixel by pixel and holds the colours the discs are tinted with.
 */
using System.Numerics;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;

namespace Kite.Desktop.Demo;

/// <summary>The demo's pictures, drawn by code: a shaded disc and a plain white square.</summary>
public static class DemoArt
{
    /// <summary>
    /// Each call paints a new picture, so callers fetch it once and share the sprite among their
    /// discs.
    /// </summary>
    public static Sprite Disc(int size = 96)
    {
        var img = new PixelImage(size, size);
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
            // Gives a soft rim one pixel wide: with r = 48, a pixel centre at distance 47.4 gets
            // alpha 0.6, and beyond 48 it gets 0.
            var a = Math.Clamp(r - d, 0f, 1f);
            // Brightness falls from 1 at the off-centre light point to 0.55 at a distance of 1.6
            // r, which gives the round look.
            var light = Vector2.Distance(new Vector2(x, y), new Vector2(r * 0.7f, r * 0.7f)) / (r * 1.6f);
            var shade = 1f - 0.45f * Math.Clamp(light, 0f, 1f);
            img.SetPixel(x, y, new Color(shade, shade, shade, a));
        }
        var tex = Texture2D.FromImage(img, "disc");
        tex.FilterMode = FilterMode.Bilinear;
        return Sprite.Create(tex);
    }

    public static Sprite White()
    {
        var img = new PixelImage(4, 4);
        img.Fill(Color.White);
        return Sprite.Create(Texture2D.FromImage(img, "white"));
    }

    public static readonly Color[] Palette =
    [
        Color.FromBytes(255, 99, 72), Color.FromBytes(255, 206, 84), Color.FromBytes(46, 204, 113),
        Color.FromBytes(52, 152, 219), Color.FromBytes(155, 89, 182), Color.FromBytes(236, 240, 241),
    ];
}
