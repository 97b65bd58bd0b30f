using System.Numerics;
using Kite.Engine.Mathematics;

namespace Kite.Host.Paint;

/// <summary>
/// The mesh painter's stroke core: round, soft-edged stamps laid along a segment in texture pixels, blended over
/// a pixel buffer (row by row from the bottom) towards a target colour per pixel (the brush colour, or the
/// original picture for the eraser). Stamps sit a quarter of the radius apart, so that a fast stroke stays a solid
/// band.
/// </summary>
internal static class Paint3DBrush
{
    /// <summary>Paints the segment from <paramref name="a"/> to <paramref name="b"/>; answers whether any pixel changed.</summary>
    public static bool Segment(Color[] pixels, int width, int height, Vector2 a, Vector2 b, float radius, float opacity, Func<int, Color> target)
    {
        if (radius <= 0 || opacity <= 0) return false;
        var length = Vector2.Distance(a, b);
        var steps = Math.Max(1, (int)MathF.Ceiling(length / Math.Max(0.5f, radius * 0.25f)));
        var changed = false;
        for (var i = 0; i <= steps; i++) changed |= Stamp(pixels, width, height, Vector2.Lerp(a, b, (float)i / steps), radius, opacity, target);
        return changed;
    }

    /// <summary>One disc: full colour inside, fading over the last pixel of the radius.</summary>
    public static bool Stamp(Color[] pixels, int width, int height, Vector2 centre, float radius, float opacity, Func<int, Color> target)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(centre.X - radius)), x1 = Math.Min(width - 1, (int)MathF.Ceiling(centre.X + radius));
        int y0 = Math.Max(0, (int)MathF.Floor(centre.Y - radius)), y1 = Math.Min(height - 1, (int)MathF.Ceiling(centre.Y + radius));
        var changed = false;
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre);
                var cover = Math.Clamp(radius - d + 0.5f, 0, 1);
                if (cover <= 0) continue;
                var i = y * width + x;
                ref var p = ref pixels[i];
                var a = opacity * cover;
                var t = target(i);
                var blended = new Color(p.R + (t.R - p.R) * a, p.G + (t.G - p.G) * a, p.B + (t.B - p.B) * a, p.A + (t.A - p.A) * a);
                if (blended == p) continue;
                p = blended;
                changed = true;
            }
        return changed;
    }
}
