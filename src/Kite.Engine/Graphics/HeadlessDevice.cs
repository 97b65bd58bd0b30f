using System.Numerics;
using System.Runtime.CompilerServices;
using Kite.Engine.Mathematics;

namespace Kite.Engine.Graphics;

/// <summary>
/// A device without a window: textures keep their CPU pixels, draw calls are recorded, and quads are
/// rasterised into a CPU framebuffer (nearest texel, source-over blending) so that screenshots show the frame.
/// </summary>
public sealed partial class HeadlessDevice : IGraphicsDevice
{
    readonly PixelImage _frame;

    public HeadlessDevice(int width, int height)
    {
        _frame = new PixelImage(width, height);
        _last = _frame.Clone();
    }

    public string Name => "headless";
    public bool IsHeadless => true;
    public int Width => _frame.Width;
    public int Height => _frame.Height;

    /// <summary>What was drawn in the current (or last) frame, in order.</summary>
    public List<DrawCall> Calls { get; } = [];

    public int FramesPresented { get; private set; }

    public WindowEvents PollEvents() => new(false, true, false, Vector2.Zero, false, false);

    public void BeginFrame() => Calls.Clear();

    public void Clear(Color color)
    {
        Calls.Add(new DrawCall(DrawCallKind.Clear, null, default, color, null));
        if (_renderTarget is not null)
        {
            if (!_renderTarget.IsAll(color)) _renderTarget.Image.Fill(color);
            _renderTarget.Cleared(null, color);
        }
        else _pending.AddClear(null, clearColor: true, clearDepth: false, color);
    }

    public ITexture CreateTexture(PixelImage image) => Track(new HeadlessTexture(image.Clone()));

    public void DrawQuad(ITexture? texture, in Quad quad, Color color)
    {
        Calls.Add(new DrawCall(DrawCallKind.Quad, texture, quad, color, null));
        var source = texture is null ? null : Pixels(texture);
        if (_renderTarget is not null)
        {
            _renderTarget.Drew(Rasterize(_renderTarget.Image, source, quad, color));
            return;
        }
        // Like the screen's triangles, drawn when someone looks; a render target's pixels are read as they are now.
        _pending.AddQuad(quad, texture is HeadlessRenderTarget ? source?.Clone() : source, color);
    }

    public void DrawText(string text, Vector2 position, float size, Color color) =>
        Calls.Add(new DrawCall(DrawCallKind.Text, null, default, color, text));

    public void EndFrame(int targetFrameRate)
    {
        FinishFrame();
        FramesPresented++;
    }

    public PixelImage TakeScreenshot() => LastFrame().Clone();

    public void Dispose() { }

    /// <returns>Bounds of the pixels the quad may have written.</returns>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // hot from the first frame: no slow first tier
    internal static PixelBounds Rasterize(PixelImage target, PixelImage? tex, in Quad q, Color tint)
    {
        var min = Vector2.Min(Vector2.Min(q.P0, q.P1), Vector2.Min(q.P2, q.P3));
        var max = Vector2.Max(Vector2.Max(q.P0, q.P1), Vector2.Max(q.P2, q.P3));
        int x0 = Math.Max(0, (int)MathF.Floor(min.X)), y0 = Math.Max(0, (int)MathF.Floor(min.Y));
        int x1 = Math.Min(target.Width, (int)MathF.Ceiling(max.X)), y1 = Math.Min(target.Height, (int)MathF.Ceiling(max.Y));
        var size = max - min;
        if (size.X <= 0 || size.Y <= 0) return PixelBounds.Empty;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            // Axis-aligned approximation: map the pixel centre across the bounding box to the quad's UVs.
            var t = (new Vector2(x + 0.5f, y + 0.5f) - min) / size;
            var top = Vector2.Lerp(q.Uv0, q.Uv1, t.X);
            var bottom = Vector2.Lerp(q.Uv3, q.Uv2, t.X);
            var uv = Vector2.Lerp(top, bottom, t.Y);
            var c = tex is null ? tint : SampleTopLeft(tex, uv) * tint;
            if (c.A <= 0) continue;
            var dst = target.GetPixel(x, y);
            target.SetPixel(x, y, Color.Lerp(dst, c.WithAlpha(1), c.A) with { A = Math.Min(1, dst.A + c.A * (1 - dst.A)) });
        }
        return new PixelBounds(x0, y0, x1, y1);
    }

    sealed class HeadlessTexture(PixelImage image) : TrackedResource, ITexture
    {
        PixelImage _image = image;
        public int Width => _image.Width;
        public int Height => _image.Height;
        public PixelImage Pixels => _image;

        public void Update(PixelImage image)
        {
            if (image.Width != Width || image.Height != Height)
                throw new ArgumentException($"The texture is {Width}x{Height}; the image is {image.Width}x{image.Height}.");
            _image = image.Clone();
        }

    }

    /// <summary>Nearest texel, texture coordinates from the top left (render targets too).</summary>
    static Color SampleTopLeft(PixelImage image, Vector2 uv)
    {
        var x = Math.Clamp((int)(uv.X * image.Width), 0, image.Width - 1);
        var y = Math.Clamp((int)(uv.Y * image.Height), 0, image.Height - 1);
        return image.GetPixel(x, y);
    }
}

public enum DrawCallKind { Clear, Quad, Text, Triangles }

/// <summary>One recorded draw of the headless device.</summary>
public readonly record struct DrawCall(DrawCallKind Kind, ITexture? Texture, Quad Quad, Color Color, string? Text);
