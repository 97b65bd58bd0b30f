/*
 * Checks what interface elements hand to the graphics device, by building a small canvas, running
 * one frame and reading the draw calls the headless device recorded. Canvas and element set-up
 * comes first, because the calls are read only after that frame. The expected numbers rest on a
 * 720x1280 screen whose centre, device pixel (360, 640), is where a box at offset 0,0 sits. One
 * test goes on to read pixels from a screenshot, and the clamping test needs no frame at all.
 */
using System.Numerics;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;
using Kite.Engine.UI;
using Color = Kite.Engine.Mathematics.Color;
using Font = Kite.Engine.UI.Font;

namespace Kite.Engine.Tests.UI;

public sealed class CanvasDrawingTests : IDisposable
{
    readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The cast gives access to the recorded calls and the screenshot, which the tests read from
    /// the headless device; it throws if the fixture's runtime uses another device.
    /// </summary>
    HeadlessDevice Device => (HeadlessDevice)_f.Runtime.Device;

    /// <summary>
    /// Keeps the recorded order, which the sorting test relies on as draw order, and leaves out
    /// text calls.
    /// </summary>
    List<DrawCall> Quads() => Device.Calls.Where(c => c.Kind == DrawCallKind.Quad).ToList();

    [Theory]
    // method, origin, amount -> drawn device rect (x0, y0, x1, y1) and u range, v range of the texture.
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 310, 590, 335, 690, 0, 0.25f, 0, 1)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 385, 590, 410, 690, 0.75f, 1, 0, 1)]
    [InlineData(FillMethod.Horizontal, 0, 1f, 310, 590, 410, 690, 0, 1, 0, 1)]
    // Vertical from the bottom: the lower part of the rect, the lower rows of the image.
    [InlineData(FillMethod.Vertical, 0, 0.5f, 310, 640, 410, 690, 0, 1, 0.5f, 1)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 310, 590, 410, 640, 0, 1, 0, 0.5f)]
    public void Filled_image_draws_its_fraction_from_its_origin(FillMethod method, int origin, float amount,
        float x0, float y0, float x1, float y1, float u0, float u1, float v0, float v1)
    {
        var canvas = UiBuilder.Canvas();
        // The full box covers x 310..410 and y 590..690. A quarter of it from the left ends at 310
        // + 25 = 335; from the right it starts at 410 - 25 = 385, and the u range shrinks by the
        // same fraction, so the picture is cut and not squeezed.
        var bar = UiBuilder.Box<Image>(canvas, "bar", 0, 0, 100, 100);
        bar.Sprite = Sprite.Create(new Texture2D(4, 4));
        bar.Type = ImageType.Filled;
        bar.FillMethod = method;
        bar.FillOrigin = origin;
        bar.FillAmount = amount;

        _f.Frames(1);

        var q = Assert.Single(Quads()).Quad;
        Assert.Equal(new Vector2(x0, y0), q.P0);   // top left, device pixels (y down)
        Assert.Equal(new Vector2(x1, y1), q.P2);   // bottom right
        Assert.Equal(new Vector2(u0, v0), q.Uv0);
        Assert.Equal(new Vector2(u1, v1), q.Uv2);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_stays_within_0_and_1(float set, float expected)
    {
        // The value is read back without running a frame, so the limit applies as soon as it is
        // set. NaN needs its own case because each ordered comparison with it is false, so a plain
        // min/max check would let it through.
        var img = UiBuilder.Box<Image>(UiBuilder.Canvas(), "bar", 0, 0, 100, 100);
        img.FillAmount = set;
        Assert.Equal(expected, img.FillAmount);
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_children_over_parents_with_group_alpha()
    {
        // The canvas that must draw last is created first, so creation order cannot produce the
        // expected result.
        var top = UiBuilder.Canvas("top", sortingOrder: 3);
        UiBuilder.Box<Image>(top, "on-top", 0, 0, 10, 10).Color = Color.Red;
        var bottom = UiBuilder.Canvas("bottom", sortingOrder: -1);
        var group = bottom.GameObject.AddComponent<CanvasGroup>();
        // Group alpha multiplies into the colours below it: green gives 0.8 * 0.5 = 0.4. The blue
        // child gets 1 * 0.5 = 0.5, since it takes the group's alpha but not that of its parent
        // image.
        group.Alpha = 0.5f;
        var parent = UiBuilder.Box<Image>(bottom, "parent", 0, 0, 10, 10);
        parent.Color = Color.Green.WithAlpha(0.8f);
        var child = UiBuilder.Box<RawImage>(parent, "child", 0, 0, 10, 10);
        child.Color = Color.Blue;
        var hidden = UiBuilder.Box<Image>(bottom, "hidden", 0, 0, 10, 10);
        // With a group alpha of 0 the element yields no quad at all, which is why three colours
        // are expected from four elements.
        hidden.GameObject.AddComponent<CanvasGroup>().Alpha = 0;

        _f.Frames(1);

        var colors = Quads().Select(c => c.Color).ToList();
        Assert.Equal([Color.Green.WithAlpha(0.4f), Color.Blue.WithAlpha(0.5f), Color.Red], colors);
    }

    [Fact]
    public void Image_lands_in_the_framebuffer_where_the_scaler_puts_it()
    {
        // 720x1280 screen, reference 360x640: a 50x25 box at the bottom-left corner covers 100x50 pixels.
        var canvas = UiBuilder.Canvas(reference: new Vector2(360, 640));
        // Anchors and pivot at zero tie the box to the bottom-left corner. The scale is 720 / 360
        // = 2, so offset 10 becomes 20 pixels and the size 50x25 becomes 100x50.
        var box = UiBuilder.Element<Image>(canvas, "box", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10), new(50, 25));
        box.Color = Color.Red;

        _f.Frames(1);
        Device.EndFrame(0);
        var shot = Device.TakeScreenshot();

        // Device rows count from the top: screen y 20..70 is device rows 1210..1260.
        Assert.Equal(Color.Red, shot.GetPixel(20, 1259));
        // The far edges are exclusive: columns 20..119 and rows 1210..1259 are red. The four
        // checks that follow step one pixel over the left, right, top and bottom edge.
        Assert.Equal(Color.Red, shot.GetPixel(119, 1210));
        Assert.NotEqual(Color.Red, shot.GetPixel(19, 1259));
        Assert.NotEqual(Color.Red, shot.GetPixel(120, 1230));
        Assert.NotEqual(Color.Red, shot.GetPixel(60, 1209));
        Assert.NotEqual(Color.Red, shot.GetPixel(60, 1260));
    }

    [Fact]
    public void Text_is_placed_by_alignment_inside_its_rect()
    {
        var canvas = UiBuilder.Canvas(reference: new Vector2(360, 640));
        var label = UiBuilder.Box<Text>(canvas, "label", 0, 0, 200, 100);
        // The fake font holds no glyphs, so the widths expected below are the headless device's
        // own: half the pixel size for a narrow character, the full size for a CJK one.
        label.Font = new Font(FontTests.FakeTtf(), "fixed");
        label.FontSize = 20;
        label.Value = "ab\n加载中";
        label.Alignment = TextAnchor.MiddleCenter;

        _f.Frames(1);

        var texts = Device.Calls.Where(c => c.Kind == DrawCallKind.Text).ToList();
        Assert.Equal(["ab", "加载中"], texts.Select(t => t.Text));
        // Scale 2: size 40 px; "ab" is 40 wide, the CJK line 120; two lines are 80 high in a 200-high rect.
        Assert.Equal(new Vector2(340, 600), texts[0].Quad.P0);
        // Each line is centred by itself around x = 360: the 120 wide line runs from 300 to 420.
        // The 80 high block is centred around y = 640, so it starts at 600 and its second line at
        // 640.
        Assert.Equal(new Vector2(300, 640), texts[1].Quad.P0);
        Assert.Equal(new Vector2(420, 680), texts[1].Quad.P2);
    }

    [Fact]
    public void Coloured_markup_draws_as_runs_side_by_side()
    {
        var canvas = UiBuilder.Canvas();
        var label = UiBuilder.Box<Text>(canvas, "label", 0, 0, 400, 100);
        label.Font = new Font(FontTests.FakeTtf(), "fixed");
        label.FontSize = 20;
        label.Color = Color.White.WithAlpha(0.5f);
        // The tags take no space and are not drawn; they only split the line into three runs, each
        // with its own draw call.
        label.Value = "ab<color=#FF0000>cd</color>e";

        _f.Frames(1);

        var texts = Device.Calls.Where(c => c.Kind == DrawCallKind.Text).ToList();
        Assert.Equal(["ab", "cd", "e"], texts.Select(t => t.Text));
        // The markup replaces the label's colour but not its alpha, so the red run is half
        // transparent like its neighbours.
        Assert.Equal([Color.White.WithAlpha(0.5f), Color.Red.WithAlpha(0.5f), Color.White.WithAlpha(0.5f)], texts.Select(t => t.Color));
        // 10 px per narrow character at size 20.
        Assert.Equal([160f, 180f, 200f], texts.Select(t => t.Quad.P0.X));
    }

    [Fact]
    public void Sprite_image_shows_its_part_of_the_texture_and_sizes_to_it()
    {
        var canvas = UiBuilder.Canvas();
        var texture = new Texture2D(64, 32);
        // The right half, upper three quarters (pixels from the bottom left), at 50 pixels per unit.
        var sprite = Sprite.Create(texture, new Rect(32, 8, 32, 24), new(0.5f, 0.5f), pixelsPerUnit: 50);
        var img = UiBuilder.Box<Image>(canvas, "img", 0, 0, 10, 10);
        img.Sprite = sprite;

        // The native size is pixels / pixels per unit * 100: 32 / 50 * 100 = 64 wide and 24 / 50 *
        // 100 = 48 high, in place of the 10x10 the box was built with.
        img.SetNativeSize();
        _f.Frames(1);

        Assert.Equal(new Vector2(64, 48), img.RectTransform.SizeDelta);   // 100 canvas units per sprite unit
        var call = Assert.Single(Quads());
        Assert.NotNull(call.Texture);
        // The part spans pixel rows 8..32 from the bottom of a 32 high texture. Counted from the
        // top that is 0..24, so v runs from 0 to 24 / 32 = 0.75.
        Assert.Equal(new Vector2(0.5f, 0f), call.Quad.Uv0);      // top left of the part: device rows from the top
        Assert.Equal(new Vector2(1f, 0.75f), call.Quad.Uv2);
    }

    [Theory]
    // rect 200x100, sprite 50x50: a 100x100 square; the pivot decides where it sits.
    [InlineData(0.5f, 310, 590, 410, 690)]
    [InlineData(0f, 260, 590, 360, 690)]
    [InlineData(1f, 360, 590, 460, 690)]
    public void Preserved_aspect_fits_inside_the_rect_by_the_pivot(float pivotX, float x0, float y0, float x1, float y1)
    {
        var canvas = UiBuilder.Canvas();
        // The offset (pivotX - 0.5) * 200 cancels the shift a new pivot would cause, so the rect
        // stays at x 260..460 in all three cases. Only the square moves: it starts at 260 + pivotX
        // * 100, the 100 being the spare width.
        var img = UiBuilder.Element<Image>(canvas, "img", new(0.5f, 0.5f), new(0.5f, 0.5f), new(pivotX, 0.5f),
            new((pivotX - 0.5f) * 200, 0), new(200, 100));
        img.Sprite = Sprite.Create(new Texture2D(50, 50));
        img.PreserveAspect = true;

        _f.Frames(1);

        var q = Assert.Single(Quads()).Quad;
        Assert.Equal(new Vector2(x0, y0), q.P0);
        Assert.Equal(new Vector2(x1, y1), q.P2);
    }

    [Fact]
    public void Destroyed_sprite_texture_draws_plain_colour_instead_of_failing()
    {
        var canvas = UiBuilder.Canvas();
        var texture = new Texture2D(8, 8);
        var img = UiBuilder.Box<Image>(canvas, "img", 0, 0, 10, 10);
        img.Sprite = Sprite.Create(texture);
        // Destroyed at once and before the frame, so the sprite still refers to a dead texture
        // when the canvas draws.
        Kite.Engine.Core.EngineObject.DestroyImmediate(texture);

        _f.Frames(1);

        // The quad must still be there, only without a texture.
        Assert.Null(Assert.Single(Quads()).Texture);
    }
}
