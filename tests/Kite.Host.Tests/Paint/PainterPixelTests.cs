/*
 * Drives a Painter the way touches would and checks the canvas it fills, pixel by pixel. Most
 * tests get a painter from the shared PaintRig, which also supplies the camera, the pen and the
 * materials; they feed it canvas points turned into screen positions, then read the render texture
 * back. Expected pixels come from a small model worked out in the test itself: distance to a
 * segment, stamp positions, a colour clock or the hidden picture. A stroke is a run of Drawing
 * calls closed by EndDraw, and its first point only sets where the next segment starts. The later
 * tests cover UI and collider canvases, templates, missing materials and which textures go when a
 * painter is destroyed.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Mathematics;
using Kite.Engine.Physics;
using Kite.Engine.Rendering;
using Kite.Engine.Templates;
using Kite.Engine.UI;
using Kite.Host.Paint;
using static Kite.Host.Paint.Painter;

namespace Kite.Host.Tests.Paint;

/// <summary>Strokes painted on the GPU through the sample pack's shaders, read back from the render textures.</summary>
[Collection(PaintWindowCollection.Name)]
public sealed class PainterPixelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets its own rig,
    /// and Dispose releases it before canvases or materials can leak into the next one.
    /// </summary>
    readonly PaintRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Projects p onto the line through a and b and clamps the result to the segment, so points
    /// past an end are measured to that end, which gives the round caps. For a = (0,0), b = (10,0)
    /// and p = (13,4), t is 1.3 clamped to 1 and the distance is 5. The points must differ: equal
    /// ones divide zero by zero and give NaN.
    /// </summary>
    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + t * ab);
    }

    /// <summary>
    /// Plays one whole stroke: n points make n - 1 segments. The closing EndDraw matters, because
    /// without it the next Drawing call would join on to the last point.
    /// </summary>
    void Stroke(Painter painter, params Vector2[] points)
    {
        foreach (var p in points) painter.Drawing(PaintRig.ScreenOf(p.X, p.Y), _rig.Camera, painter.renderTexture!);
        painter.EndDraw();
    }

    /// <summary>Pixels well inside the capsule around the segment are pen, pixels well outside untouched.</summary>
    static void AssertCapsule(PaintRig.Canvas c, Vector2 a, Vector2 b, float r, Func<Color, bool> painted, Func<Color, bool> untouched)
    {
        // Both kinds of error are counted over the whole canvas, but only the first wrong pixel is
        // described, which keeps the failure message short.
        int inside = 0, wrongIn = 0, wrongOut = 0;
        string first = "";
        for (var y = 0; y < c.Height; y++)
        for (var x = 0; x < c.Width; x++)
        {
            // Pixel centres lie at half coordinates, so the distance is taken from (x + 0.5, y +
            // 0.5) and not from the pixel's corner.
            var d = SegmentDistance(new Vector2(x + 0.5f, y + 0.5f), a, b);
            // Pixels within 1.5 of the edge on either side are not judged, since edge pixels may
            // be partly covered. With r = 4, pixels nearer than 2.5 must be painted and those
            // farther than 5.5 must be untouched.
            if (d < r - 1.5f)
            {
                inside++;
                if (!painted(c[x, y])) { wrongIn++; if (first == "") first = $"inside ({x},{y}) {c[x, y]}"; }
            }
            else if (d > r + 1.5f && !untouched(c[x, y])) { wrongOut++; if (first == "") first = $"outside ({x},{y}) {c[x, y]}"; }
        }
        // With a radius of 1.5 or less no pixel would count as inside, and the check on painted
        // pixels would pass without looking at one.
        Assert.True(inside > 0);
        Assert.True(wrongIn == 0 && wrongOut == 0, $"{wrongIn} of {inside} inside and {wrongOut} outside wrong; first {first}");
    }

    /// <summary>
    /// The cases vary width and direction separately, so a mistake in the band's sideways offset
    /// shows up on slanted strokes even if the horizontal and vertical ones are right.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1, 0)]
    [InlineData(0.25f, 0, 1)]
    [InlineData(0.5f, 1, 1)]
    [InlineData(0.5f, -1, 0.5f)]
    [InlineData(1f, 0.3f, -1)]
    [InlineData(2f, 1, 0)]
    public void Vector_stroke_is_a_band_with_round_caps(float brushScale, float dx, float dy)
    {
        var painter = _rig.Painter(PaintType.DrawLine, p =>
        {
            p.brushScale = brushScale;
            p.penColor = Color.Red;
        });
        // Normalising makes each segment 80 pixels long whatever direction the case gives, centred
        // on (128,128), so even the widest brush keeps its caps on the canvas.
        var d = Vector2.Normalize(new Vector2(dx, dy));
        Vector2 a = new Vector2(128, 128) - d * 40, b = new Vector2(128, 128) + d * 40;
        Stroke(painter, a, b);
        // The brush scale multiplies the pen texture's width, and half of that is the radius. The
        // 32-pixel pen gives 4 at scale 0.25 and 32 at scale 2.
        var r = brushScale * _rig.Pen.Width * 0.5f;
        AssertCapsule(PaintRig.Read(painter.renderTexture!), a, b, r,
            c => c.R8 > 250 && c.G8 < 5 && c.A8 > 250, c => c.A8 < 3);
    }

    /// <summary>
    /// The first call only records a start, and the second adds a segment of no length. Neither may
    /// leave a dot, yet the stroke has to stay open so that a later move continues it.
    /// </summary>
    [Fact]
    public void Repeated_point_and_first_point_of_a_stroke_draw_nothing()
    {
        var painter = _rig.Painter(PaintType.DrawLine, p => p.penColor = Color.Red);
        var at = PaintRig.ScreenOf(100, 100);
        painter.Drawing(at, _rig.Camera, painter.renderTexture!);
        painter.Drawing(at, _rig.Camera, painter.renderTexture!);
        Assert.True(painter.isDrawing);
        var c = PaintRig.Read(painter.renderTexture!);
        for (var y = 0; y < c.Height; y++)
        for (var x = 0; x < c.Width; x++) Assert.Equal(0, c[x, y].A8);
    }

    [Theory]
    [InlineData(2f, 40)]
    [InlineData(1.5f, 40)]
    [InlineData(3f, 50)]
    public void Stamps_are_spaced_by_the_damping_and_the_end_point_is_left_to_the_next_segment(float damp, int length)
    {
        // A 4x4 opaque pen: every stamp is a sharp square, so the row shows where each one went.
        var pen = new Texture2D(4, 4) { FilterMode = Kite.Engine.Graphics.FilterMode.Point };
        for (var y = 0; y < 4; y++) for (var x = 0; x < 4; x++) pen.SetPixel(x, y, Color.White);
        pen.Apply();
        // Vector drawing is switched off here so that the stroke is laid down as separate copies
        // of the pen texture.
        var painter = _rig.Painter(PaintType.DrawLine, p =>
        {
            p.useVectorGraphic = false;
            p.drawLerpDamp = damp;
            p.penMat!.MainTexture = pen;
            p.penColor = Color.Green;
        });
        const int x0 = 60, row = 100;
        Stroke(painter, new Vector2(x0, row), new Vector2(x0 + length, row));
        var c = PaintRig.Read(painter.renderTexture!);

        // The spacing is the pen width times the damping: 4 × 2 = 8 pixels in the first case,
        // which puts stamps at offsets 0, 8, 16, 24 and 32.
        var step = 4 * damp;
        var expected = new bool[PaintRig.Size];
        // The strict comparison leaves out a stamp that would fall on the end point: offset 40 is
        // a multiple of 8 but gets none. Each stamp covers the two pixels on either side of its
        // centre.
        for (var s = 0f; s < length; s += step)
            for (var x = 0; x < PaintRig.Size; x++)
                if (x + 0.5f >= x0 + s - 2 && x + 0.5f < x0 + s + 2) expected[x] = true;
        // The greater-than binds tighter than the equality, so this compares the expected flag
        // with whether the pixel's alpha is above 128. Stamps and gaps are thus checked together
        // along the row.
        for (var x = 0; x < PaintRig.Size; x++)
            Assert.True(expected[x] == c[x, row].A8 > 128, $"x={x}: expected {(expected[x] ? "a stamp" : "a gap")}, got {c[x, row]}");
        // Looks at the model and not the canvas: it makes sure the case data really leaves the end
        // bare, so that the loop above has proved the same of the canvas.
        Assert.False(expected[x0 + length], "the end point is stamped by the next segment");
    }

    /// <summary>
    /// A spacing near zero must cost neither unbounded memory nor the look of the stroke, so the
    /// test measures both the allocation and the coverage.
    /// </summary>
    [Fact]
    public void A_tiny_stamp_spacing_paints_the_whole_segment_with_a_bounded_number_of_stamps()
    {
        var painter = _rig.Painter(PaintType.DrawLine, p =>
        {
            p.useVectorGraphic = false;
            p.drawLerpDamp = 1e-5f;
            p.penColor = Color.Green;
        });
        // This counter covers managed allocations of the current thread only, so the readings have
        // to surround the stroke closely, with the pixel read-back left outside them.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Stroke(painter, new Vector2(20, 100), new Vector2(236, 100));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Unbounded, this segment would be about 20 million stamps (over a gigabyte of vertices).
        Assert.True(allocated < 64L << 20, $"the stroke allocated {allocated >> 20} MB");
        var c = PaintRig.Read(painter.renderTexture!);
        // Alpha above 20 is enough here, as the test looks for gaps and not for full strength. The
        // pixel checked afterwards is 40 rows away, beyond the pen's 16-pixel radius, and has to
        // stay empty.
        for (var x = 20; x < 236; x++) Assert.True(c[x, 100].A8 > 20, $"x={x}: a gap in the stroke ({c[x, 100]})");
        Assert.Equal(0, c[128, 60].A8);
    }

    /// <summary>
    /// An erasing canvas starts filled with the cover colour and the stroke takes alpha away, so
    /// the two tests handed to AssertCapsule swap roles: painted means transparent, untouched means
    /// opaque cover. The brush scale is left alone, which makes the radius half the pen's width.
    /// </summary>
    [Fact]
    public void Eraser_cuts_through_the_cover()
    {
        var painter = _rig.Painter(PaintType.DrawLine, p => p.isErase = true);
        var cover = painter.canvasColor;
        Vector2 a = new(60, 60), b = new(200, 180);
        Stroke(painter, a, b);
        AssertCapsule(PaintRig.Read(painter.renderTexture!), a, b, _rig.Pen.Width * 0.5f,
            c => c.A8 < 3,
            c => c.A8 == 255 && PaintRig.Distance(c, cover with { A = 1 }) <= 1);
    }

    [Fact]
    public void Scribble_reveals_the_hidden_picture_under_the_stroke()
    {
        var painter = _rig.Painter(PaintType.Scribble);
        Vector2 a = new(40, 128), b = new(220, 128);
        Stroke(painter, a, b);
        var shown = PaintRig.Shown(painter.canvasMat!);
        var cover = painter.canvasMat!.Color;
        int inside = 0;
        for (var y = 0; y < PaintRig.Size; y++)
        for (var x = 0; x < PaintRig.Size; x++)
        {
            // The pen reaches 16 pixels from the line. Only distances under 10 must show the
            // picture and only those over 18 must show the cover; the ring between them is the
            // soft edge.
            var d = SegmentDistance(new Vector2(x + 0.5f, y + 0.5f), a, b);
            if (d < 10)
            {
                inside++;
                // The cover is opaque white: where the picture is transparent the mix still shows it.
                var picture = _rig.PictureAt(x, y);
                var expected = Color.Lerp(cover, picture, 1);
                Assert.True(PaintRig.Distance(expected, shown[x, y]) <= 3, $"({x},{y}) shows {shown[x, y]}, picture {picture}");
            }
            else if (d > 18) Assert.True(PaintRig.Distance(cover, shown[x, y]) <= 1, $"({x},{y}) {shown[x, y]} is not the cover");
        }
        // The inner band is 180 by 20 pixels plus two half-round ends, about 3,900 pixels, so
        // 2,000 is a floor that shows the loop really compared the picture.
        Assert.True(inside > 2000);
    }

    /// <summary>
    /// The overlay has two canvases. Drawing fills the first one, and the second, which uncovers
    /// the picture, changes only when DrawRT2OtherRT copies the strokes across, so the test looks
    /// at it both before and after that call.
    /// </summary>
    [Fact]
    public void Overlay_shows_the_picture_through_the_second_texture()
    {
        var painter = _rig.Painter(PaintType.ScribbleOverlay);
        Assert.NotNull(painter.renderTexture2);
        Assert.Equal(1, painter.canvasMat2!.GetFloat("_BlendSrc"));
        Assert.Equal(0, painter.canvasMat2.GetFloat("_BlendDst"));
        Vector2 a = new(128, 30), b = new(128, 220);
        Stroke(painter, a, b);

        // Before the strokes reach the second texture the overlay is all cover.
        var cover = painter.canvasMat2.Color;
        var before = PaintRig.Shown(painter.canvasMat2);
        Assert.True(PaintRig.Distance(cover, before[128, 128]) <= 1);

        painter.DrawRT2OtherRT(painter.renderTexture, painter.renderTexture2);
        var shown = PaintRig.Shown(painter.canvasMat2);
        // The first canvas is shown with its own texture passed in, to prove that it carries the
        // pen colour while the second carries the picture.
        var strokes = PaintRig.Shown(painter.canvasMat!, painter.renderTexture);
        // All four rows lie within the stroke, which runs from y = 30 to 220 along x = 128. Column
        // 60 is 68 pixels to the side, well out of the pen's reach.
        foreach (var y in new[] { 40, 100, 150, 210 })
        {
            Assert.True(PaintRig.Distance(_rig.PictureAt(128, y), shown[128, y]) <= 3, $"y={y}: {shown[128, y]} vs picture {_rig.PictureAt(128, y)}");
            Assert.True(PaintRig.Distance(cover, shown[60, y]) <= 1, $"y={y}: away from the stroke the cover stays");
            Assert.True(PaintRig.Distance(painter.penMat!.Color, strokes[128, y]) <= 2, $"the first canvas shows the pen: {strokes[128, y]}");
        }
    }

    [Fact]
    public void Colour_cycle_follows_the_fixed_clock()
    {
        Color[] cycle = [Color.Red, Color.Green, Color.Blue];
        var painter = _rig.Painter(PaintType.DrawColorfulLine, p =>
        {
            p.paintColorful = cycle;
            p.colorChangeRate = 1;
            p.brushScale = 0.125f; // radius 2: the middle of each segment is its own colour
            p.penColor = Color.White;
        });
        // The model: each frame the pen moves towards the next colour by dt × rate; after a whole unit the next.
        var pen = Color.White;
        // Starts at 1 and not 0, so the white pen heads for the cycle's second colour, green,
        // first.
        int index = 1;
        float time = 0;
        var expected = new List<(int X, Color C)>();
        const int frames = 24;
        for (var k = 0; k <= frames; k++)
        {
            // The clock has to advance before its delta is read, so that the model uses the same
            // frame time as the painter does for the segment drawn next.
            _rig.Runtime.Step();
            var dt = Kite.Engine.Runtime.Time.DeltaTime;
            // Each step covers a fraction dt of the distance still left, so the pen approaches the
            // target without quite arriving, and the next colour starts from wherever it has got
            // to.
            pen = Color.Lerp(pen, cycle[index], dt);
            time += dt;
            // The timer goes back to zero and the excess is dropped. Carrying the excess over
            // would move later colour changes and break the match with the painter.
            if (time > 1) { time = 0; index = (index + 1) % cycle.Length; }
            painter.Drawing(PaintRig.ScreenOf(8 + 10 * k, 128), _rig.Camera, painter.renderTexture!);
            // Frame 0 draws nothing, so it has no entry. The sample lies 5 pixels before the new
            // point, midway along the segment, where the neighbours' 2-pixel caps can't reach.
            if (k > 0) expected.Add((8 + 10 * k - 5, pen));
        }
        painter.EndDraw();
        var c = PaintRig.Read(painter.renderTexture!);
        foreach (var (x, colour) in expected)
            Assert.True(PaintRig.Distance(colour with { A = 1 }, c[x, 128]) <= 2, $"x={x}: {c[x, 128]}, expected {colour}");
        // Towards green first, then on to blue once a whole unit of time has passed.
        var early = c[8 + 10 * 10 - 5, 128];
        var late = c[8 + 10 * 20 - 5, 128];
        // White and green both have full green, so this channel stays at 255 during the first
        // stretch while red and blue fall.
        Assert.True(early.R8 < 100 && early.G8 == 255, $"green first: {early}");
        Assert.True(late.B8 > late.G8 && late.B8 > late.R8, $"then blue: {late}");
        // Compared exactly: the model must do the same arithmetic in the same order as the
        // painter, for the same number of frames.
        Assert.Equal(pen, painter.penColor);
    }

    /// <summary>
    /// Completing means opposite things in the two modes: a painted canvas becomes fully revealed,
    /// while an erased one loses its whole cover.
    /// </summary>
    [Fact]
    public void Complete_shows_the_whole_picture_when_painting_and_clears_the_cover_when_erasing()
    {
        var painting = _rig.Painter(PaintType.Scribble);
        painting.ShowScribbleComplete();
        var shown = PaintRig.Shown(painting.canvasMat!);
        var cover = painting.canvasMat!.Color;
        // Every third pixel each way, a ninth of the picture, is compared with the cover mixed
        // with the picture by the picture's own alpha, so transparent parts keep the cover colour.
        for (var y = 0; y < PaintRig.Size; y += 3)
        for (var x = 0; x < PaintRig.Size; x += 3)
        {
            var picture = _rig.PictureAt(x, y);
            Assert.True(PaintRig.Distance(Color.Lerp(cover, picture, picture.A), shown[x, y]) <= 3, $"({x},{y}) {shown[x, y]} vs {picture}");
        }

        var erasing = _rig.Painter(PaintType.Scribble, p => p.isErase = true);
        // Proves that the canvas starts opaque; otherwise the check for zero alpha below could
        // pass without anything having been cleared.
        Assert.Equal(255, PaintRig.Read(erasing.renderTexture!)[10, 10].A8);
        erasing.ShowScribbleComplete();
        var c = PaintRig.Read(erasing.renderTexture!);
        for (var y = 0; y < c.Height; y++)
        for (var x = 0; x < c.Width; x++) Assert.Equal(0, c[x, y].A8);
    }

    [Fact]
    public void Raw_image_and_world_quad_canvases_get_the_same_pixels_for_the_same_touches()
    {
        var world = _rig.Painter(PaintType.DrawLine, p => p.penColor = Color.Red);

        var canvasObject = new GameObject("Ui");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var element = new GameObject("RawCanvas");
        var rect = element.AddComponent<RectTransform>();
        rect.SetParent(canvasObject.Transform, worldPositionStays: false);
        // Anchors and pivot meet in the centre and the size equals the rig's canvas, so that the
        // element lies under the same touches as the world quad.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(PaintRig.Size, PaintRig.Size);
        element.AddComponent<RawImage>();
        var ui = _rig.Painter(PaintType.DrawLine, p => { p.penColor = Color.Red; p.isUGUI = true; }, element);
        _rig.Runtime.Step();
        Assert.Same(ui.renderTexture, element.GetComponent<RawImage>()!.Texture);

        Vector2[] points = [new(30, 40), new(90, 200), new(230, 120), new(140, 20)];
        // The touches alternate between the painters, so each has to keep its own last point; a
        // shared one would join the two strokes.
        foreach (var p in points)
        {
            world.Drawing(PaintRig.ScreenOf(p.X, p.Y), _rig.Camera, world.renderTexture!);
            ui.Drawing(PaintRig.ScreenOf(p.X, p.Y), _rig.Camera, ui.renderTexture!);
        }
        var a = PaintRig.Read(world.renderTexture!);
        // Without this, two blank canvases would count as equal in the exact comparison that
        // follows.
        Assert.True(a[90, 200].A8 > 250, "the stroke went where the touch was");
        Assert.True(a.SameAs(PaintRig.Read(ui.renderTexture!), 0, out var where), where);
    }

    [Fact]
    public void Collider_touches_paint_at_the_hit_and_a_miss_ends_the_stroke()
    {
        var plain = _rig.Painter(PaintType.DrawLine, p => p.penColor = Color.Red);

        var quadObject = new GameObject("ColliderCanvas");
        quadObject.AddComponent<MeshFilter>();
        var meshCollider = quadObject.AddComponent<MeshCollider>();
        var other = new GameObject("Elsewhere");
        other.Transform.Position = new Vector3(2.2f, 0, 0);
        other.AddComponent<BoxCollider>();
        var cast = _rig.Painter(PaintType.DrawLine, p => { p.penColor = Color.Red; p.colliders = [meshCollider]; }, quadObject);
        quadObject.AddComponent<ResizePainterQuad>();
        _rig.Runtime.Step();
        // The test never gives the collider a mesh itself. It has to have one by now, or the
        // touches below would hit nothing.
        Assert.NotNull(meshCollider.SharedMesh);

        Vector2[] points = [new(30, 40), new(90, 200), new(230, 120)];
        foreach (var p in points)
        {
            plain.Drawing(PaintRig.ScreenOf(p.X, p.Y), _rig.Camera, plain.renderTexture!);
            cast.Drawing(PaintRig.ScreenOf(p.X, p.Y), _rig.Camera, cast.renderTexture!);
        }
        // This snapshot is the reference for the rest of the test. Against the plain painter a
        // difference of 2 is allowed, as positions come from collider hits; against the snapshot
        // itself none is.
        var before = PaintRig.Read(cast.renderTexture!);
        Assert.True(before[90, 200].A8 > 250);
        Assert.True(PaintRig.Read(plain.renderTexture!).SameAs(before, 2, out var where), where);

        // A collider that is not the canvas's: ignored, the stroke goes on.
        var onOther = _rig.Camera.WorldToScreenPoint(new Vector3(2.2f, 0, 0));
        cast.Drawing(onOther with { Z = 0 }, _rig.Camera, cast.renderTexture!);
        Assert.True(cast.isDrawing);
        Assert.True(PaintRig.Read(cast.renderTexture!).SameAs(before, 0, out where), where);

        // Nothing under the touch: the stroke ends, and the next touch starts afresh instead of joining up.
        cast.Drawing(new Vector3(5, 5, 0), _rig.Camera, cast.renderTexture!);
        Assert.False(cast.isDrawing);
        cast.Drawing(PaintRig.ScreenOf(30, 230), _rig.Camera, cast.renderTexture!);
        // Had the miss not ended the stroke, this touch would have drawn a band from (230,120) to
        // (30,230).
        Assert.True(PaintRig.Read(cast.renderTexture!).SameAs(before, 0, out where), "a new stroke's first point draws nothing: " + where);
    }

    /// <summary>
    /// Init is not called here: isAutoInit and one frame have to be enough to start the painter.
    /// The component types are registered before the JSON that names them is read.
    /// </summary>
    [Fact]
    public void A_painter_described_in_a_template_starts_itself_with_its_settings()
    {
        Kite.Host.Script.LuaManager.RegisterComponentTypes();
        var template = ObjectTemplate.FromJson(System.Text.Encoding.UTF8.GetBytes("""
            { "name": "Board", "components": [
              { "type": "MeshFilter" },
              { "type": "Painter", "fields": {
                  "paintType": "DrawLine", "isAutoInit": true, "brushScale": 0.5,
                  "m_renderTexWidth": 128, "m_renderTexHeight": 64, "m_penColor": "#ff0000",
                  "paintColorful": ["#ff0000", "#00ff00"],
                  "penMat": { "asset": "PenMat" }, "canvasMat": { "asset": "CanvasMat" } } },
              { "type": "ResizePainterQuad" } ] }
            """), "Board", "board.template.json", _rig.Bundle);
        var go = template.Instantiate();
        _rig.Runtime.Step();
        var painter = go.GetComponent<Painter>()!;
        Assert.True(painter.isInited);
        Assert.Equal((128, 64), (painter.renderTexture!.Width, painter.renderTexture.Height));
        Assert.Equal(Color.Red, painter.penColor);
        Assert.Equal(2, painter.paintColorful.Length);
        var mesh = go.GetComponent<MeshFilter>()!.Mesh!;
        // Half of 128 by 64 pixels at 100 pixels to the unit gives the corner (0.64, 0.32).
        Assert.Equal(new Vector3(0.64f, 0.32f, 0), mesh.Vertices[0]);

        // The board is 128 pixels wide at the origin: screen x 192..320, y 224..288.
        painter.Drawing(new Vector3(220, 256, 0), _rig.Camera, painter.renderTexture);
        painter.Drawing(new Vector3(290, 256, 0), _rig.Camera, painter.renderTexture);
        var c = PaintRig.Read(painter.renderTexture);
        Assert.True(PaintRig.Distance(Color.Red, c[64, 32]) <= 1, $"{c[64, 32]}");
        Assert.Equal(0, c[64, 2].A8); // radius 8: the band ends well short of the top
    }

    /// <summary>
    /// The two failures end differently. A missing second material leaves isInited true with no
    /// render texture, while missing pen and canvas materials leave it false, so isInited alone
    /// does not promise a texture.
    /// </summary>
    [Fact]
    public void Overlay_without_its_second_material_logs_and_stays_initialised_without_textures()
    {
        using var log = Kite.Engine.Logging.Log.Capture();
        var go = new GameObject("Broken");
        var p = go.AddComponent<Painter>();
        p.paintType = PaintType.ScribbleOverlay;
        p.penMat = _rig.Mat("PenMat");
        p.canvasMat = _rig.Mat("CanvasMat");
        p.Init();
        Assert.True(p.isInited);
        Assert.Null(p.renderTexture);
        Assert.Contains(log.Entries, e => e.Message.Contains("canvasMat2 is Null."));

        var none = new GameObject("NoMats").AddComponent<Painter>();
        none.Init();
        Assert.False(none.isInited);
        Assert.Contains(log.Entries, e => e.Message.Contains("Pen And CanvasMat is Null."));
    }

    [Theory]
    [InlineData(PaintType.Scribble, true, false)]
    [InlineData(PaintType.ScribbleOverlay, true, false)]
    [InlineData(PaintType.ScribbleOverlay, false, false)]
    [InlineData(PaintType.DrawLine, true, true)]
    public void A_destroyed_painter_frees_the_canvases_it_made_and_leaves_a_scripts_own(PaintType type, bool autoDestroy, bool scriptCanvas)
    {
        var given = scriptCanvas ? new RenderTexture(PaintRig.Size, PaintRig.Size) : null;
        var painter = _rig.Painter(type, p =>
        {
            p.isAutoDestroy = autoDestroy;
            // Has to be set in the setup callback, before the painter initialises, so that it
            // adopts this texture instead of making one.
            if (given is not null) p.renderTexture = given;
        });
        Stroke(painter, new Vector2(40, 128), new Vector2(200, 128));
        _rig.Host.Frames(2);
        // The overlay makes two canvases, the other types one, or none when the script supplied
        // its own.
        var made = type == PaintType.ScribbleOverlay ? 2 : given is null ? 1 : 0;
        // Collected before the destroy, while the painter still refers to them; nulls are dropped,
        // and a texture held twice counts once.
        var canvases = new[] { painter.renderTexture, painter.renderTexture2 }.OfType<RenderTexture>().Distinct().ToList();
        var live = _rig.Device.LiveTextureCount;

        EngineObject.Destroy(painter.GameObject);
        _rig.Host.Frames(2);

        // Only canvases the painter made may leave the count, and only with isAutoDestroy on. The
        // next check ties this to the individual textures, so freeing the wrong one can't balance
        // out.
        Assert.Equal(live - (autoDestroy ? made : 0), _rig.Device.LiveTextureCount);
        Assert.All(canvases, rt => Assert.Equal(!autoDestroy || ReferenceEquals(rt, given), rt.IsCreated()));
    }
}
