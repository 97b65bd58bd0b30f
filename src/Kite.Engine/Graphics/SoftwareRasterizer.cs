using System.Numerics;
using Kite.Engine.Mathematics;

namespace Kite.Engine.Graphics;

/// <summary>
/// Draws triangles into CPU pixels the way the GL path does: pixel centres, a top-left fill rule (so two triangles
/// sharing an edge never blend a pixel twice), perspective-correct attributes, 8-bit vertex colours and targets,
/// and the blend factors applied alike to colour and alpha. It runs the built-in programs only.
/// </summary>
internal static class SoftwareRasterizer
{
    public delegate Color Sampler(ITexture texture, Vector2 uv, FilterMode filter, TextureWrapMode wrap);

    public static void Draw(PixelImage target, ReadOnlySpan<DeviceVertex> vertices, ReadOnlySpan<int> indices,
        DrawState state, Sampler sample)
    {
        int w = target.Width, h = target.Height;
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            var a = Project(vertices[indices[t]], state.Matrix, w, h);
            var b = Project(vertices[indices[t + 1]], state.Matrix, w, h);
            var c = Project(vertices[indices[t + 2]], state.Matrix, w, h);
            if (a.InvW <= 0 || b.InvW <= 0 || c.InvW <= 0) continue; // behind the eye
            Triangle(target, a, b, c, state, sample);
        }
    }

    readonly record struct Projected(Vector2 P, float Z, float InvW, Vector2 Uv, Vector4 Color);

    static Projected Project(in DeviceVertex v, in Matrix4x4 m, int w, int h)
    {
        var clip = Vector4.Transform(new Vector4(v.Position, 1), m);
        if (clip.W <= 1e-6f) return new Projected(default, 0, -1, default, default);
        var inv = 1f / clip.W;
        var ndc = new Vector2(clip.X * inv, clip.Y * inv);
        // Row 0 is the top: NDC +1 in y.
        var p = new Vector2((ndc.X + 1) * 0.5f * w, (1 - ndc.Y) * 0.5f * h);
        var col = new Vector4(v.Color.R8, v.Color.G8, v.Color.B8, v.Color.A8) / 255f;
        return new Projected(p, clip.Z * inv, inv, v.Uv * inv, col * inv);
    }

    static void Triangle(PixelImage target, Projected a, Projected b, Projected c, DrawState state, Sampler sample)
    {
        var area = Edge(a.P, b.P, c.P);
        if (area == 0 || float.IsNaN(area)) return;
        if (area < 0) { (b, c) = (c, b); area = -area; }

        var min = Vector2.Min(a.P, Vector2.Min(b.P, c.P));
        var max = Vector2.Max(a.P, Vector2.Max(b.P, c.P));
        int x0 = Math.Max(0, (int)MathF.Floor(min.X)), y0 = Math.Max(0, (int)MathF.Floor(min.Y));
        int x1 = Math.Min(target.Width - 1, (int)MathF.Ceiling(max.X)), y1 = Math.Min(target.Height - 1, (int)MathF.Ceiling(max.Y));

        bool tlA = IsTopLeft(b.P, c.P), tlB = IsTopLeft(c.P, a.P), tlC = IsTopLeft(a.P, b.P);
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            var wa = Edge(b.P, c.P, p);
            var wb = Edge(c.P, a.P, p);
            var wc = Edge(a.P, b.P, p);
            if (!Inside(wa, tlA) || !Inside(wb, tlB) || !Inside(wc, tlC)) continue;
            wa /= area; wb /= area; wc /= area;
            var z = wa * a.Z + wb * b.Z + wc * c.Z;
            if (z < -1 || z > 1) continue; // outside the near and far planes
            var invW = wa * a.InvW + wb * b.InvW + wc * c.InvW;
            var uv = (a.Uv * wa + b.Uv * wb + c.Uv * wc) / invW;
            var col = (a.Color * wa + b.Color * wb + c.Color * wc) / invW;
            Shade(target, x, y, uv, new Color(col.X, col.Y, col.Z, col.W), state, sample);
        }
    }

    static void Shade(PixelImage target, int x, int y, Vector2 uv, Color vertexColor, DrawState state, Sampler sample)
    {
        var tex = state.MainTexture is { } bind ? sample(bind.Texture, uv, bind.Filter, bind.Wrap) : Color.White;
        var src = state.BuiltIn == BuiltInProgram.Unlit ? tex * state.Tint : tex * vertexColor * state.Tint;
        if (state.BuiltIn == BuiltInProgram.UI && src.A < state.AlphaCutoff) return;
        var dst = target.GetPixel(x, y);
        var fs = Factor(state.SrcBlend, src, dst);
        var fd = Factor(state.DstBlend, src, dst);
        target.SetPixel(x, y, Clamp(src * fs + dst * fd));
    }

    /// <summary>The factor as a colour, so that one multiply serves colour and alpha.</summary>
    internal static Color Factor(BlendFactor f, Color src, Color dst) => f switch
    {
        BlendFactor.Zero => new Color(0, 0, 0, 0),
        BlendFactor.One => new Color(1, 1, 1, 1),
        BlendFactor.DstColor => dst,
        BlendFactor.SrcColor => src,
        BlendFactor.OneMinusDstColor => new Color(1 - dst.R, 1 - dst.G, 1 - dst.B, 1 - dst.A),
        BlendFactor.SrcAlpha => new Color(src.A, src.A, src.A, src.A),
        BlendFactor.OneMinusSrcColor => new Color(1 - src.R, 1 - src.G, 1 - src.B, 1 - src.A),
        BlendFactor.DstAlpha => new Color(dst.A, dst.A, dst.A, dst.A),
        BlendFactor.OneMinusDstAlpha => new Color(1 - dst.A, 1 - dst.A, 1 - dst.A, 1 - dst.A),
        BlendFactor.SrcAlphaSaturate => Saturate(src, dst),
        BlendFactor.OneMinusSrcAlpha => new Color(1 - src.A, 1 - src.A, 1 - src.A, 1 - src.A),
        _ => new Color(1, 1, 1, 1),
    };

    static Color Saturate(Color src, Color dst)
    {
        var f = Math.Min(src.A, 1 - dst.A);
        return new Color(f, f, f, 1);
    }

    static Color Clamp(Color c) =>
        new(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), Math.Clamp(c.A, 0, 1));

    static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    static bool Inside(float e, bool topLeft) => e > 0 || (e == 0 && topLeft);

    // With y down and a positive (clockwise on screen) winding, a top edge runs rightwards and a left edge upwards.
    static bool IsTopLeft(Vector2 from, Vector2 to)
    {
        var d = to - from;
        return (d.Y == 0 && d.X > 0) || d.Y < 0;
    }

    /// <summary>Samples CPU pixels (top row first) at a texture coordinate whose origin is the bottom left.</summary>
    public static Color SampleImage(PixelImage image, Vector2 uv, FilterMode filter, TextureWrapMode wrap)
    {
        int w = image.Width, h = image.Height;
        var fx = uv.X * w;
        var fy = (1 - uv.Y) * h;
        if (filter == FilterMode.Point)
            return image.GetPixel(Wrap((int)MathF.Floor(fx), w, wrap), Wrap((int)MathF.Floor(fy), h, wrap));
        fx -= 0.5f; fy -= 0.5f;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float tx = fx - ix, ty = fy - iy;
        var c00 = image.GetPixel(Wrap(ix, w, wrap), Wrap(iy, h, wrap));
        var c10 = image.GetPixel(Wrap(ix + 1, w, wrap), Wrap(iy, h, wrap));
        var c01 = image.GetPixel(Wrap(ix, w, wrap), Wrap(iy + 1, h, wrap));
        var c11 = image.GetPixel(Wrap(ix + 1, w, wrap), Wrap(iy + 1, h, wrap));
        var top = c00 * (1 - tx) + c10 * tx;
        var bottom = c01 * (1 - tx) + c11 * tx;
        return top * (1 - ty) + bottom * ty;
    }

    static int Wrap(int i, int n, TextureWrapMode mode)
    {
        switch (mode)
        {
            case TextureWrapMode.Repeat:
                i %= n;
                return i < 0 ? i + n : i;
            case TextureWrapMode.Mirror:
                var period = 2 * n;
                i %= period;
                if (i < 0) i += period;
                return i < n ? i : period - 1 - i;
            default:
                return Math.Clamp(i, 0, n - 1);
        }
    }
}
