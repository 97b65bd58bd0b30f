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
    /// <summary>The CPU pixels behind a texture of the device, or null (samples as white).</summary>
    public delegate PixelImage? PixelSource(ITexture texture);

    const float Inv255 = 1f / 255f;

    /// <param name="depth">The target's depth (NDC z per pixel) when the draw is depth-tested.</param>
    public static void Draw(PixelImage target, float[]? depth, Viewport? viewport, ReadOnlySpan<DeviceVertex> vertices,
        ReadOnlySpan<int> indices, DrawState state, PixelSource pixels)
    {
        var v = viewport ?? new Viewport(0, 0, target.Width, target.Height);
        var shader = new Shader(state, state.MainTexture is { } b ? pixels(b.Texture) : null);
        var clip = v.Rows(target.Width, target.Height);
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            var a = Project(vertices[indices[t]], state.Matrix, v, target.Height);
            var bb = Project(vertices[indices[t + 1]], state.Matrix, v, target.Height);
            var c = Project(vertices[indices[t + 2]], state.Matrix, v, target.Height);
            if (a.InvW <= 0 || bb.InvW <= 0 || c.InvW <= 0) continue; // behind the eye
            Triangle(target, depth, clip, a, bb, c, in shader);
        }
    }

    readonly record struct Projected(Vector2 P, float Z, float InvW, Vector2 Uv, Vector4 Color);

    /// <summary>What one draw computes per fragment, resolved once.</summary>
    readonly struct Shader(DrawState state, PixelImage? texture)
    {
        public readonly PixelImage? Texture = texture;
        public readonly FilterMode Filter = state.MainTexture?.Filter ?? FilterMode.Point;
        public readonly TextureWrapMode Wrap = state.MainTexture?.Wrap ?? TextureWrapMode.Clamp;
        public readonly Vector4 Tint = new(state.Tint.R, state.Tint.G, state.Tint.B, state.Tint.A);
        public readonly bool UseVertexColor = state.BuiltIn != BuiltInProgram.Unlit;
        public readonly bool AlphaTest = state.BuiltIn == BuiltInProgram.UI;
        public readonly float Cutoff = state.AlphaCutoff;
        public readonly BlendFactor Src = state.SrcBlend;
        public readonly BlendFactor Dst = state.DstBlend;
    }

    static Projected Project(in DeviceVertex v, in Matrix4x4 m, Viewport viewport, int targetHeight)
    {
        var clip = Vector4.Transform(new Vector4(v.Position, 1), m);
        if (clip.W <= 1e-6f) return new Projected(default, 0, -1, default, default);
        var inv = 1f / clip.W;
        var ndc = new Vector2(clip.X * inv, clip.Y * inv);
        // Viewports count from the bottom; rows from the top (NDC +1 in y is the top of the viewport).
        var p = new Vector2(viewport.X + (ndc.X + 1) * 0.5f * viewport.Width,
            targetHeight - viewport.Y - (ndc.Y + 1) * 0.5f * viewport.Height);
        var col = new Vector4(v.Color.R8, v.Color.G8, v.Color.B8, v.Color.A8) * Inv255;
        return new Projected(p, clip.Z * inv, inv, v.Uv * inv, col * inv);
    }

    static void Triangle(PixelImage target, float[]? depth, (int X0, int Y0, int X1, int Y1) clip,
        Projected a, Projected b, Projected c, in Shader shader)
    {
        var area = Edge(a.P, b.P, c.P);
        if (area == 0 || float.IsNaN(area)) return;
        if (area < 0) { (b, c) = (c, b); area = -area; }

        var min = Vector2.Min(a.P, Vector2.Min(b.P, c.P));
        var max = Vector2.Max(a.P, Vector2.Max(b.P, c.P));
        int x0 = Math.Max(clip.X0, (int)MathF.Floor(min.X)), y0 = Math.Max(clip.Y0, (int)MathF.Floor(min.Y));
        int x1 = Math.Min(clip.X1 - 1, (int)MathF.Ceiling(max.X)), y1 = Math.Min(clip.Y1 - 1, (int)MathF.Ceiling(max.Y));
        if (x0 > x1 || y0 > y1) return;

        bool tlA = IsTopLeft(b.P, c.P), tlB = IsTopLeft(c.P, a.P), tlC = IsTopLeft(a.P, b.P);
        var inv = 1f / area;
        // Common 2D cases, resolved once: no perspective, one colour for the whole triangle.
        var affine = a.InvW == b.InvW && b.InvW == c.InvW;
        var oneColor = a.Color == b.Color && b.Color == c.Color;
        var flatColor = a.Color / a.InvW;
        var over = shader.Src == BlendFactor.SrcAlpha && shader.Dst == BlendFactor.OneMinusSrcAlpha;
        var rgba = target.Rgba;
        var stride = target.Width * 4;
        for (var y = y0; y <= y1; y++)
        {
            var py = y + 0.5f;
            var row = y * stride;
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, py);
                var wa = Edge(b.P, c.P, p);
                var wb = Edge(c.P, a.P, p);
                var wc = Edge(a.P, b.P, p);
                if (!Inside(wa, tlA) || !Inside(wb, tlB) || !Inside(wc, tlC)) continue;
                wa *= inv; wb *= inv; wc *= inv;
                var z = wa * a.Z + wb * b.Z + wc * c.Z;
                if (z < -1 || z > 1) continue; // outside the near and far planes
                var zi = y * target.Width + x;
                if (depth is not null && z > depth[zi]) continue;
                var invW = affine ? 1f / a.InvW : 1f / (wa * a.InvW + wb * b.InvW + wc * c.InvW);

                var src = shader.Tint;
                if (shader.Texture is not null)
                    src *= Sample(shader.Texture, (a.Uv * wa + b.Uv * wb + c.Uv * wc) * invW, shader.Filter, shader.Wrap);
                if (shader.UseVertexColor) src *= oneColor ? flatColor : (a.Color * wa + b.Color * wb + c.Color * wc) * invW;
                if (shader.AlphaTest && src.W < shader.Cutoff) continue;
                if (depth is not null) depth[zi] = z;

                var i = row + x * 4;
                var dst = new Vector4(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) * Inv255;
                var o = over
                    ? src * src.W + dst * (1 - src.W)
                    : src * Factor(shader.Src, src, dst) + dst * Factor(shader.Dst, src, dst);
                o = Vector4.Clamp(o, Vector4.Zero, Vector4.One) * 255f;
                rgba[i] = (byte)(o.X + 0.5f);
                rgba[i + 1] = (byte)(o.Y + 0.5f);
                rgba[i + 2] = (byte)(o.Z + 0.5f);
                rgba[i + 3] = (byte)(o.W + 0.5f);
            }
        }
    }

    /// <summary>The factor for each channel, so that one multiply serves colour and alpha.</summary>
    static Vector4 Factor(BlendFactor f, Vector4 src, Vector4 dst) => f switch
    {
        BlendFactor.Zero => Vector4.Zero,
        BlendFactor.One => Vector4.One,
        BlendFactor.DstColor => dst,
        BlendFactor.SrcColor => src,
        BlendFactor.OneMinusDstColor => Vector4.One - dst,
        BlendFactor.SrcAlpha => new Vector4(src.W),
        BlendFactor.OneMinusSrcColor => Vector4.One - src,
        BlendFactor.DstAlpha => new Vector4(dst.W),
        BlendFactor.OneMinusDstAlpha => new Vector4(1 - dst.W),
        BlendFactor.SrcAlphaSaturate => new Vector4(new Vector3(Math.Min(src.W, 1 - dst.W)), 1),
        BlendFactor.OneMinusSrcAlpha => new Vector4(1 - src.W),
        _ => Vector4.One,
    };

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
        var v = Sample(image, uv, filter, wrap);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    static Vector4 Sample(PixelImage image, Vector2 uv, FilterMode filter, TextureWrapMode wrap)
    {
        int w = image.Width, h = image.Height;
        var fx = uv.X * w;
        var fy = (1 - uv.Y) * h;
        var rgba = image.Rgba;
        if (filter == FilterMode.Point)
            return Texel(rgba, w, Wrap((int)MathF.Floor(fx), w, wrap), Wrap((int)MathF.Floor(fy), h, wrap));
        fx -= 0.5f; fy -= 0.5f;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float tx = fx - ix, ty = fy - iy;
        int xa = Wrap(ix, w, wrap), xb = Wrap(ix + 1, w, wrap), ya = Wrap(iy, h, wrap), yb = Wrap(iy + 1, h, wrap);
        var top = Vector4.Lerp(Texel(rgba, w, xa, ya), Texel(rgba, w, xb, ya), tx);
        var bottom = Vector4.Lerp(Texel(rgba, w, xa, yb), Texel(rgba, w, xb, yb), tx);
        return Vector4.Lerp(top, bottom, ty);
    }

    static Vector4 Texel(byte[] rgba, int width, int x, int y)
    {
        var i = (y * width + x) * 4;
        return new Vector4(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) * Inv255;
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
