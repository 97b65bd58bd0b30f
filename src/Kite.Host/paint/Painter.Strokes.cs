using System.Numerics;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;

namespace Kite.Host.Paint;

/// <summary>The two ways a stroke segment reaches the render texture: a round-capped band, or pen stamps.</summary>
public sealed partial class Painter
{
    const float CapStep = 0.2f;
    const float CapEnd = 6.28318f;

    /// <summary>The most stamps one segment draws: a canvas diagonal at a sub-pixel spacing.</summary>
    const int MaxStampsPerSegment = 8192;

    /// <summary>Sines and cosines of the cap angles -0.2, 0, 0.2 ... (one more than the steps, for a + 0.2).</summary>
    static readonly (float Sin, float Cos)[] s_capAngles = BuildCapAngles();

    static (float, float)[] BuildCapAngles()
    {
        var list = new List<(float, float)>();
        for (var a = -CapStep; ; a += CapStep)
        {
            list.Add((MathF.Sin(a), MathF.Cos(a)));
            if (a >= CapEnd) break;
        }
        return [.. list];
    }

    /// <summary>The round cap a vector segment ended with, and what it was drawn with.</summary>
    readonly record struct EndCap(
        RenderTexture? Canvas, int Activations, Material? Pen, Shader? Program, Texture? PenTexture, Vector3 Centre,
        float Radius, Color Colour, Color Tint, BlendFactor Src, BlendFactor Dst);

    EndCap m_endCap;

    /// <summary>
    /// Both caps as fans of wedges 0.2 radians wide, from -0.2 round to 2π, and the band between them as a quad.
    /// Together they cover the same round-ended band as one strip of wedges with slivers between the two circles,
    /// with a third of its triangles; each fan shares its centre and rim vertices between wedges (what a fast
    /// finger's frame costs is mostly vertices). Every fragment gets the same colour, so the order of the parts
    /// leaves the pixels as they were. The cap at the previous point is the one the last segment ended with:
    /// when that is still there as drawn and drawing it again would change no pixel, it is not drawn again
    /// (<paramref name="canvasUntouched"/>: nothing has drawn into the canvas since the last segment).
    /// </summary>
    void DrawVectorSegment(Vector3 previous, Vector3 current, RenderTexture rt, bool drawOutside, bool canvasUntouched)
    {
        if (previous == current)
        {
            // Nothing drawn: the last cap stays as it was.
            m_endCap = canvasUntouched ? m_endCap with { Activations = rt.ActivationCount } : default;
            return;
        }
        var pen = penMat?.MainTexture;
        var r = pen is null ? brushScale : brushScale * pen.Width * 0.5f;
        if (!drawOutside && !new Rect(current.X - r, current.Y - r, r, r).Overlaps(new Rect(0, 0, rt.Width, rt.Height)))
        {
            m_endCap = default;
            return;
        }

        penMat?.SetPass(0);
        GL.TexCoord2(0.5f, 0.5f);
        GL.Color(m_penColor);
        var cap = penMat is { } m && RedrawChangesNothing(m, pen)
            ? new EndCap(rt, 0, m, m.Shader, pen, previous, r, m_penColor, m.Color, m.SrcBlend, m.DstBlend)
            : default;
        var p = new Vector2(previous.X, previous.Y);
        var c = new Vector2(current.X, current.Y);
        if (!(canvasUntouched && cap.Canvas is not null && m_endCap with { Activations = 0 } == cap)) Cap(p, r);
        Cap(c, r);
        m_endCap = cap.Canvas is null ? default : cap with { Activations = rt.ActivationCount, Centre = current };

        var d = Vector2.Normalize(c - p);
        var left = new Vector2(-r * d.Y, r * d.X);
        GL.Begin(GL.QUADS);
        Vertex(p + left); Vertex(p - left); Vertex(c - left); Vertex(c + left);
        GL.End();
    }

    /// <summary>
    /// Whether a second draw of a band's fragments leaves the pixels as the first left them: the band samples only
    /// the middle of the pen texture, so with that opaque, an opaque tint and a blend that then takes nothing from
    /// the pixel below (as the pen program writes the texel times the tint), the first draw already wrote what
    /// any later one would.
    /// </summary>
    static bool RedrawChangesNothing(Material pen, Texture? texture)
    {
        if (pen.Color.A != 1f) return false;
        if (pen.SrcBlend is not (BlendFactor.Zero or BlendFactor.One or BlendFactor.SrcAlpha)) return false;
        if (pen.DstBlend is not (BlendFactor.Zero or BlendFactor.OneMinusSrcAlpha)) return false;
        if (texture is null) return true; // the device's white
        if (texture is not Texture2D { IsReadable: true } t) return false;
        // The texels a sample at (0.5, 0.5) reads, nearest or bilinear.
        int x0 = (t.Width - 1) / 2, x1 = t.Width / 2, y0 = (t.Height - 1) / 2, y1 = t.Height / 2;
        return t.GetPixel(x0, y0).A == 1f && t.GetPixel(x1, y0).A == 1f && t.GetPixel(x0, y1).A == 1f && t.GetPixel(x1, y1).A == 1f;
    }

    static void Cap(Vector2 centre, float r)
    {
        GL.Begin(GL.TRIANGLE_FAN);
        Vertex(centre);
        foreach (var (s, c) in s_capAngles) Vertex(centre + r * new Vector2(s, c));
        GL.End();
    }

    static void Vertex(Vector2 v) => GL.Vertex3(v.X, v.Y, 0);

    void DrawStampedSegment(Vector3 previous, Vector3 current, RenderTexture rt, bool drawOutside)
    {
        var from = new Vector2(previous.X, previous.Y);
        var delta = new Vector2(current.X, current.Y) - from;
        var d = delta.Length();
        if (!(d > 0)) return;
        var pen = penMat?.MainTexture;
        var w = brushScale * (pen?.Width ?? 1);
        var h = brushScale * (pen?.Height ?? 1);
        var step = MathF.Min(w, h) * drawLerpDamp;
        // A spacing of zero (or less) would never reach the end of the segment.
        if (!(step > 0)) return;
        // A tiny spacing would queue millions of stamps in one frame; past this many they add nothing to see.
        step = MathF.Max(step, d / MaxStampsPerSegment);
        var canvas = new Rect(0, 0, rt.Width, rt.Height);

        // One draw for the segment's stamps: blending still follows their order.
        penMat?.SetPass(0);
        GL.Begin(GL.QUADS);
        GL.Color(Color.White);
        for (var i = 0; ; i++)
        {
            var s = i * step;
            if (!(s < d)) break;
            var centre = from + delta * (s / d);
            var stamp = new Rect(centre.X - w / 2, centre.Y - h / 2, w, h);
            if (!drawOutside && !stamp.Overlaps(canvas)) continue;
            // Under the pixel matrix y grows downwards; the texture's top row is v = 1.
            GL.TexCoord2(0, 1); GL.Vertex3(stamp.X, stamp.Y, 0);
            GL.TexCoord2(1, 1); GL.Vertex3(stamp.XMax, stamp.Y, 0);
            GL.TexCoord2(1, 0); GL.Vertex3(stamp.XMax, stamp.YMax, 0);
            GL.TexCoord2(0, 0); GL.Vertex3(stamp.X, stamp.YMax, 0);
        }
        GL.End();
    }
}
