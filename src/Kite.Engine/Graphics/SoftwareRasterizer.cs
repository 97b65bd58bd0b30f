using System.Numerics;
using System.Runtime.CompilerServices;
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
    /// <param name="targetInk">Where the target may hold other than clear pixels (all four bytes 0), when known.</param>
    /// <param name="sourceInk">The same of the main texture's pixels, when known.</param>
    /// <returns>Bounds of every pixel the draw may have written.</returns>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static PixelBounds Draw(PixelImage target, float[]? depth, Viewport? viewport, ReadOnlySpan<DeviceVertex> vertices,
        ReadOnlySpan<int> indices, DrawState state, PixelSource pixels, PixelBounds? targetInk = null, PixelBounds? sourceInk = null)
    {
        var v = viewport ?? new Viewport(0, 0, target.Width, target.Height);
        var texture = state.MainTexture is { } b ? pixels(b.Texture) : null;
        var (cx0, cy0, cx1, cy1) = v.Rows(target.Width, target.Height);
        var clip = new PixelBounds(cx0, cy0, cx1, cy1);
        // Pixels a draw cannot change are skipped; with depth they would still take the draw's depth.
        if (depth is null && targetInk is { } ti && ClearStaysClear(state.SrcBlend)) clip = clip.Intersect(ti);
        PixelBounds? ink = null;
        if (depth is null && texture is not null && sourceInk is { } si && ClearSourceKeepsTarget(state.DstBlend)
            && (state.MainTexture?.Wrap ?? TextureWrapMode.Clamp) == TextureWrapMode.Clamp)
        {
            if (si.IsEmpty) return PixelBounds.Empty;
            ink = si;
        }
        if (clip.IsEmpty) return PixelBounds.Empty;
        var shader = new Shader(state, texture, ink);
        var written = PixelBounds.Empty;
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            var a = Project(vertices[indices[t]], state.Matrix, v, target.Height);
            var bb = Project(vertices[indices[t + 1]], state.Matrix, v, target.Height);
            var c = Project(vertices[indices[t + 2]], state.Matrix, v, target.Height);
            if (a.InvW <= 0 || bb.InvW <= 0 || c.InvW <= 0) continue; // behind the eye
            written = written.Union(Triangle(target, depth, clip, a, bb, c, in shader));
        }
        return written;
    }

    /// <summary>Whether a clear target pixel stays clear whatever is drawn on it (its colour is weighed by itself).</summary>
    static bool ClearStaysClear(BlendFactor src) => src is BlendFactor.Zero or BlendFactor.DstColor or BlendFactor.DstAlpha;

    /// <summary>Whether a clear source colour leaves the target pixel as it is.</summary>
    static bool ClearSourceKeepsTarget(BlendFactor dst) =>
        dst is BlendFactor.One or BlendFactor.OneMinusSrcAlpha or BlendFactor.OneMinusSrcColor;

    readonly record struct Projected(Vector2 P, float Z, float InvW, Vector2 Uv, Vector4 Color);

    /// <summary>What one draw computes per fragment, resolved once.</summary>
    readonly struct Shader(DrawState state, PixelImage? texture, PixelBounds? textureInk)
    {
        public readonly PixelImage? Texture = texture;
        /// <summary>When set, texels outside it are clear and a fragment sampling only those changes nothing.</summary>
        public readonly PixelBounds? TextureInk = textureInk;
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

    /// <returns>Bounds of the pixels the triangle may have written.</returns>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // hot from the first frame: no slow first tier
    static PixelBounds Triangle(PixelImage target, float[]? depth, PixelBounds clip,
        Projected a, Projected b, Projected c, in Shader shader)
    {
        var area = Edge(a.P, b.P, c.P);
        if (area == 0 || float.IsNaN(area)) return PixelBounds.Empty;
        if (area < 0) { (b, c) = (c, b); area = -area; }

        var min = Vector2.Min(a.P, Vector2.Min(b.P, c.P));
        var max = Vector2.Max(a.P, Vector2.Max(b.P, c.P));
        int x0 = Math.Max(clip.X0, (int)MathF.Floor(min.X)), y0 = Math.Max(clip.Y0, (int)MathF.Floor(min.Y));
        int x1 = Math.Min(clip.X1 - 1, (int)MathF.Ceiling(max.X)), y1 = Math.Min(clip.Y1 - 1, (int)MathF.Ceiling(max.Y));
        if (x0 > x1 || y0 > y1) return PixelBounds.Empty;

        bool tlA = IsTopLeft(b.P, c.P), tlB = IsTopLeft(c.P, a.P), tlC = IsTopLeft(a.P, b.P);
        var inv = 1f / area;
        // Common 2D cases, resolved once: no perspective, one colour for the whole triangle.
        var affine = a.InvW == b.InvW && b.InvW == c.InvW;
        var oneColor = a.Color == b.Color && b.Color == c.Color;
        var flatColor = a.Color / a.InvW;
        var over = shader.Src == BlendFactor.SrcAlpha && shader.Dst == BlendFactor.OneMinusSrcAlpha;
        var ink = shader.Texture is not null ? shader.TextureInk : null;
        var rgba = target.Rgba;
        var stride = target.Width * 4;
        var written = PixelBounds.Empty;
        for (var y = y0; y <= y1; y++)
        {
            var py = y + 0.5f;
            var row = y * stride;
            var (from, to) = RowSpan(a, b, c, py, x0, x1, affine ? ink : null, shader.Texture, inv);
            if (from > to) continue;
            written = written.Union(new PixelBounds(from, y, to + 1, y + 1));
            for (var x = from; x <= to; x++)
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
                {
                    var uv = (a.Uv * wa + b.Uv * wb + c.Uv * wc) * invW;
                    if (ink is { } k && !Touches(k, shader.Texture, uv, shader.Filter)) continue;
                    src *= Sample(shader.Texture, uv, shader.Filter, shader.Wrap);
                }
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
        return written;
    }

    /// <summary>
    /// The columns of row <paramref name="py"/> worth testing: those near the inside of all three edges and, with
    /// <paramref name="ink"/>, near texels that are not clear. Every column left in is still tested exactly, so the
    /// margin of two pixels (and two texels) only has to cover rounding.
    /// </summary>
    static (int From, int To) RowSpan(in Projected a, in Projected b, in Projected c, float py, int x0, int x1,
        PixelBounds? ink, PixelImage? texture, float inv)
    {
        float lo = x0 + 0.5f, hi = x1 + 0.5f;
        var xs = lo;
        var p = new Vector2(xs, py);
        AtLeast(Edge(b.P, c.P, p), b.P.Y - c.P.Y, xs, 0, ref lo, ref hi);
        AtLeast(Edge(c.P, a.P, p), c.P.Y - a.P.Y, xs, 0, ref lo, ref hi);
        AtLeast(Edge(a.P, b.P, p), a.P.Y - b.P.Y, xs, 0, ref lo, ref hi);
        if (ink is { } k && texture is not null)
        {
            // Texel coordinates are affine along the row: their value at xs and their step per column.
            var t0 = TexelAt(a, b, c, p, inv, texture);
            var t1 = TexelAt(a, b, c, p + Vector2.UnitX, inv, texture);
            var d = t1 - t0;
            // Clamped coordinates beyond an edge read that edge's texels: no limit on a side the ink reaches.
            if (k.X0 > 0) AtLeast(t0.X, d.X, xs, k.X0 - 2, ref lo, ref hi);
            if (k.X1 < texture.Width) AtLeast(-t0.X, -d.X, xs, -(k.X1 + 2), ref lo, ref hi);
            if (k.Y0 > 0) AtLeast(t0.Y, d.Y, xs, k.Y0 - 2, ref lo, ref hi);
            if (k.Y1 < texture.Height) AtLeast(-t0.Y, -d.Y, xs, -(k.Y1 + 2), ref lo, ref hi);
        }
        if (!(lo <= hi)) return (1, 0);
        return (Math.Max(x0, (int)MathF.Floor(lo - 0.5f) - 2), Math.Min(x1, (int)MathF.Ceiling(hi - 0.5f) + 2));
    }

    /// <summary>Narrows [lo, hi] to where f0 + slope·(x − xs) ≥ limit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void AtLeast(float f0, float slope, float xs, float limit, ref float lo, ref float hi)
    {
        if (slope == 0)
        {
            if (f0 < limit) { lo = 1; hi = 0; }
            return;
        }
        var x = xs + (limit - f0) / slope;
        if (float.IsNaN(x)) return;
        if (slope > 0) lo = Math.Max(lo, x);
        else hi = Math.Min(hi, x);
    }

    /// <summary>The texel coordinates (top row first) an affine triangle samples at <paramref name="p"/>.</summary>
    static Vector2 TexelAt(in Projected a, in Projected b, in Projected c, Vector2 p, float inv, PixelImage texture)
    {
        var uv = (a.Uv * Edge(b.P, c.P, p) + b.Uv * Edge(c.P, a.P, p) + c.Uv * Edge(a.P, b.P, p)) * (inv / a.InvW);
        return new Vector2(uv.X * texture.Width, (1 - uv.Y) * texture.Height);
    }

    /// <summary>Whether sampling (clamped) at <paramref name="uv"/> reads any texel inside <paramref name="ink"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Touches(PixelBounds ink, PixelImage image, Vector2 uv, FilterMode filter)
    {
        int w = image.Width, h = image.Height;
        var fx = uv.X * w;
        var fy = (1 - uv.Y) * h;
        if (filter == FilterMode.Point)
        {
            int x = Math.Clamp((int)MathF.Floor(fx), 0, w - 1), y = Math.Clamp((int)MathF.Floor(fy), 0, h - 1);
            return x >= ink.X0 && x < ink.X1 && y >= ink.Y0 && y < ink.Y1;
        }
        int ix = (int)MathF.Floor(fx - 0.5f), iy = (int)MathF.Floor(fy - 0.5f);
        int xa = Math.Clamp(ix, 0, w - 1), xb = Math.Clamp(ix + 1, 0, w - 1);
        int ya = Math.Clamp(iy, 0, h - 1), yb = Math.Clamp(iy + 1, 0, h - 1);
        return xb >= ink.X0 && xa < ink.X1 && yb >= ink.Y0 && ya < ink.Y1;
    }

    /// <summary>The factor for each channel, so that one multiply serves colour and alpha.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector4 Texel(byte[] rgba, int width, int x, int y)
    {
        var i = (y * width + x) * 4;
        return new Vector4(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) * Inv255;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
