using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;
using Kite.Host.Paint;
using static Kite.Host.Paint.Painter;

namespace Kite.Host.Tests.Paint;

/// <summary>
/// A vector stroke's canvas is byte for byte what drawing both round caps and the band of every segment gives,
/// whether or not the painter leaves out the cap a segment shares with the one before.
/// </summary>
[Collection(PaintWindowCollection.Name)]
public sealed class VectorStrokeJointTests : IDisposable
{
    readonly PaintRig _rig = new();

    public void Dispose() => _rig.Dispose();

    // A zig-zag in local units a quarter apart: every pixel point is a whole number, exactly as the painter gets it.
    static readonly Vector2[] s_path = [new(-0.75f, -0.5f), new(-0.5f, 0), new(-0.25f, -0.25f), new(0, 0.25f), new(0.25f, 0), new(0.5f, 0.5f)];

    static Vector2 Pixel(Vector2 local) => new(local.X * 100 + PaintRig.Size / 2f, PaintRig.Size - (local.Y * 100 + PaintRig.Size / 2f));

    public enum Case { Opaque, Translucent, DrawnOverBetweenPoints, Eraser, Scribble }

    [Theory]
    [InlineData(Case.Opaque)]
    [InlineData(Case.Translucent)]
    [InlineData(Case.DrawnOverBetweenPoints)]
    [InlineData(Case.Eraser)]
    [InlineData(Case.Scribble)]
    public void A_stroke_paints_what_both_caps_of_every_segment_paint(Case kind)
    {
        void Setup(Painter p)
        {
            p.brushScale = 1.5f;
            p.penColor = kind == Case.Translucent ? new Color(1, 0, 0, 0.5f) : Color.Red;
            p.isErase = kind == Case.Eraser;
        }
        var type = kind == Case.Scribble ? PaintType.Scribble : PaintType.DrawLine;
        var painter = _rig.Painter(type, Setup);
        var reference = _rig.Painter(type, Setup, new GameObject("Reference"));
        var r = 1.5f * _rig.Pen.Width * 0.5f;

        for (var k = 0; k < s_path.Length; k++)
        {
            painter.Drawing(new Vector3(s_path[k], 0), _rig.Camera, painter.renderTexture!, posIsUV: true);
            if (k > 0) ReferenceSegment(reference, Pixel(s_path[k - 1]), Pixel(s_path[k]), r);
            if (kind == Case.DrawnOverBetweenPoints && k == 2)
                foreach (var rt in new[] { painter.renderTexture!, reference.renderTexture! }) WhiteSquareOver(rt, Pixel(s_path[k]));
        }
        painter.EndDraw();

        var got = PaintRig.Read(painter.renderTexture!);
        var want = PaintRig.Read(reference.renderTexture!);
        Assert.True(got.SameAs(want, 0, out var where), $"first difference at {where}");
        Assert.True(Painted(want) > 2000, "the reference painted the stroke");
    }

    static int Painted(PaintRig.Canvas c)
    {
        var n = 0;
        for (var y = 0; y < c.Height; y++)
        for (var x = 0; x < c.Width; x++)
            if (c[x, y] != c[0, 0]) n++;
        return n;
    }

    /// <summary>One segment as the painter once drew every one: a fan of 0.2-radian wedges from -0.2 round to 2π
    /// at each end, then the band.</summary>
    static void ReferenceSegment(Painter into, Vector2 from, Vector2 to, float r)
    {
        var pen = into.penMat!;
        if (into.paintType == PaintType.DrawLine) pen.Color = into.penColor;
        Into(into.renderTexture!, () =>
        {
            pen.SetPass(0);
            GL.TexCoord2(0.5f, 0.5f);
            GL.Color(into.penColor);
            foreach (var centre in new[] { from, to })
            {
                GL.Begin(GL.TRIANGLE_FAN);
                Vertex(centre);
                for (var a = -0.2f; ; a += 0.2f)
                {
                    Vertex(centre + r * new Vector2(MathF.Sin(a), MathF.Cos(a)));
                    if (a >= 6.28318f) break;
                }
                GL.End();
            }
            var d = Vector2.Normalize(to - from);
            var left = new Vector2(-r * d.Y, r * d.X);
            GL.Begin(GL.QUADS);
            Vertex(from + left); Vertex(from - left); Vertex(to - left); Vertex(to + left);
            GL.End();
        });
    }

    /// <summary>Something else drawing into the canvas: a white square over the stroke's last point.</summary>
    static void WhiteSquareOver(RenderTexture rt, Vector2 at) =>
        Into(rt, () => RenderCommands.DrawTexture(new Rect(at.X - 12, at.Y - 12, 24, 24), Texture2D.WhiteTexture));

    static void Into(RenderTexture rt, Action draw)
    {
        var previous = RenderTexture.Active;
        RenderTexture.Active = rt;
        GL.PushMatrix();
        GL.LoadPixelMatrix();
        draw();
        GL.PopMatrix();
        RenderTexture.Active = previous;
    }

    static void Vertex(Vector2 v) => GL.Vertex3(v.X, v.Y, 0);
}
