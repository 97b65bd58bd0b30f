using System.Numerics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;
using Kite.Host.Paint;

namespace Kite.Host.Tests.Paint;

/// <summary>The masked painter on the GPU: strokes across a line picture's lines, and across a mask's edge.</summary>
[Collection(PaintWindowCollection.Name)]
public sealed class MaskedPainterTests : IDisposable
{
    readonly PaintRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>A 256-pixel mask: opaque where <paramref name="solid"/> holds (x right, y down, as on the canvas).</summary>
    static Texture2D Mask(Func<int, int, bool> solid)
    {
        var t = new Texture2D(PaintRig.Size, PaintRig.Size);
        var pixels = new Color[PaintRig.Size * PaintRig.Size];
        for (var row = 0; row < PaintRig.Size; row++) // rows from the bottom
            for (var x = 0; x < PaintRig.Size; x++)
                pixels[row * PaintRig.Size + x] = solid(x, PaintRig.Size - 1 - row) ? Color.Black : Color.Clear;
        t.SetPixels(pixels);
        t.Apply();
        return t;
    }

    RenderTexturePainter Masked(RenderTexturePainter.PaintType type, Texture2D mask)
    {
        var painter = _rig.Painter(Painter.PaintType.DrawLine, p => p.penColor = Color.Red);
        var masked = painter.GameObject.AddComponent<RenderTexturePainter>();
        masked.paintType = type;
        masked.maskTex = mask;
        Assert.True(masked.Init());
        return masked;
    }

    void Stroke(RenderTexturePainter m, params (float X, float Y)[] points)
    {
        foreach (var (x, y) in points) m.Drawing(PaintRig.ScreenOf(x, y), _rig.Camera);
        m.EndDraw();
    }

    static bool Red(Color c) => c.R > 0.9f && c.A > 0.9f;
    static bool Bare(Color c) => c.A < 0.05f;

    // A line down the middle (x 126 to 130) and one across the right half (y 126 to 130): three areas.
    static readonly Func<int, int, bool> Lines = (x, y) => x is >= 126 and <= 130 || (x > 128 && y is >= 126 and <= 130);

    [Fact]
    public void A_stroke_colours_only_the_area_between_the_lines_where_it_began()
    {
        var m = Masked(RenderTexturePainter.PaintType.InsideLines, Mask(Lines));
        Stroke(m, (40, 60), (100, 60), (220, 60), (220, 200)); // from the left area over both lines
        var c = PaintRig.Read(m.renderTexture!);
        Assert.True(Red(c[60, 60]) && Red(c[110, 60]), $"{c[60, 60]} {c[110, 60]}");
        Assert.True(Bare(c[128, 60]) && Bare(c[160, 60]) && Bare(c[220, 180]), $"{c[128, 60]} {c[160, 60]} {c[220, 180]}");

        // Begun on a line, the stroke takes the area of its first point off the lines: the top right one.
        Stroke(m, (128, 40), (150, 40), (220, 40), (220, 200));
        c = PaintRig.Read(m.renderTexture!);
        Assert.True(Red(c[160, 40]) && Red(c[220, 100]), $"{c[160, 40]} {c[220, 100]}");
        Assert.True(Bare(c[220, 180]) && Bare(c[128, 40]), $"{c[220, 180]} {c[128, 40]}");

        // The eraser is not kept inside the lines.
        m.isErase = true;
        Stroke(m, (60, 60), (200, 60));
        c = PaintRig.Read(m.renderTexture!);
        Assert.True(Bare(c[80, 60]) && Bare(c[180, 40 + 20]), $"{c[80, 60]}");
    }

    [Theory]
    [InlineData(RenderTexturePainter.PaintType.InsideMask, true, false)]
    [InlineData(RenderTexturePainter.PaintType.Free, true, true)]
    public void A_mask_keeps_paint_where_it_is_opaque(RenderTexturePainter.PaintType type, bool top, bool bottom)
    {
        var m = Masked(type, Mask((_, y) => y < 128)); // the top half opaque
        Stroke(m, (128, 30), (128, 128), (128, 226));
        var c = PaintRig.Read(m.renderTexture!);
        Assert.Equal(top, Red(c[128, 60]));
        Assert.Equal(bottom, Red(c[128, 200]));
        Assert.True(Red(c[128, 200]) || Bare(c[128, 200]), $"{c[128, 200]}");
    }
}
