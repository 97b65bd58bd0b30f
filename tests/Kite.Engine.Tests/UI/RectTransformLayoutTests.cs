/*
 * Checks where UI rectangles end up, in screen pixels and in canvas units, for given anchors,
 * pivots, offsets, scaler settings and parents. The tests build a canvas and elements through
 * UiBuilder, change one thing, then compare UiBuilder.ScreenRect or the RectTransform's own values
 * with numbers worked out by hand. The layout is brought up to date in different ways: some tests
 * call UpdateScreenLayout with a size, one runs a frame through the fixture, and one does neither
 * because the change must show at once. Coordinates start at the bottom left with y upwards.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.UI;

namespace Kite.Engine.Tests.UI;

public sealed class RectTransformLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// engine and Dispose ends it; a screen size set by one case does not reach the next through
    /// this field.
    /// </summary>
    readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    // [screen w, h, reference w, h (0: no scaler), match], anchorMin, anchorMax, pivot, anchored position, size delta
    // -> expected screen rect (xMin, yMin, xMax, yMax).
    public static TheoryData<float[], float[], float[], float[], float[], float[], float[]> Cases => new()
    {
        // No scaler: canvas units are pixels; centred 100x50 box 10 right of the centre.
        { [720, 1280, 0, 0, 0], [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [10, 0], [100, 50], [320, 615, 420, 665] },
        // Bottom-left anchor and pivot: the anchored position is the offset from the corner.
        { [720, 1280, 0, 0, 0], [0, 0], [0, 0], [0, 0], [20, 30], [100, 50], [20, 30, 120, 80] },
        // Top-right anchor, pivot at the top right: hangs from the corner.
        { [720, 1280, 0, 0, 0], [1, 1], [1, 1], [1, 1], [-5, -5], [100, 50], [615, 1225, 715, 1275] },
        // Stretched over the full width with 10 px margins (negative size delta), 40 high at the bottom.
        { [720, 1280, 0, 0, 0], [0, 0], [1, 0], [0.5f, 0], [0, 0], [-20, 40], [10, 0, 710, 40] },
        // Reference 360x640 on a 720x1280 screen: everything doubles.
        { [720, 1280, 360, 640, 0], [0, 0], [0, 0], [0, 0], [20, 30], [100, 50], [40, 60, 240, 160] },
        // Reference 720x1280 on 1080x2160, matching the width: factor 1.5; the canvas is 720x1440 units.
        { [1080, 2160, 720, 1280, 0], [1, 1], [1, 1], [1, 1], [0, 0], [100, 100], [930, 2010, 1080, 2160] },
        // Same, matching the height: factor 2160/1280 = 1.6875.
        { [1080, 2160, 720, 1280, 1], [0, 0], [0, 0], [0, 0], [0, 0], [100, 100], [0, 0, 168.75f, 168.75f] },
        // Half-way in log space between 2x (width) and 0.5x (height) is 1x.
        { [800, 600, 400, 1200, 0.5f], [0, 0], [0, 0], [0, 0], [0, 0], [100, 100], [0, 0, 100, 100] },
        // Full stretch follows the canvas whatever its scale.
        { [1080, 2160, 720, 1280, 0], [0, 0], [1, 1], [0.5f, 0.5f], [0, 0], [0, 0], [0, 0, 1080, 2160] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Element_lands_where_anchors_pivot_and_scaler_put_it(float[] screen,
        float[] aMin, float[] aMax, float[] pivot, float[] pos, float[] size, float[] expected)
    {
        // The first array packs five numbers in a fixed order; the screen size is cast because it
        // is given in whole pixels.
        int sw = (int)screen[0], sh = (int)screen[1];
        float rw = screen[2], rh = screen[3], match = screen[4];
        _f.Runtime.Platform.SetScreenSize(sw, sh);
        // A reference width of 0 becomes null, so the builder adds no scaler and the match value
        // goes unused.
        var canvas = UiBuilder.Canvas(reference: rw > 0 ? new Vector2(rw, rh) : null, match: match);
        // No frame runs in this test, so the canvas is fitted to the screen by hand before the
        // element is measured.
        canvas.UpdateScreenLayout(sw, sh);
        var img = UiBuilder.Element<Image>(canvas, "e", V(aMin), V(aMax), V(pivot), V(pos), V(size));

        var r = UiBuilder.ScreenRect(img);
        // Two decimals are enough to tell 168.75 from a rounded 169 while float noise from the
        // scale factor is let through.
        Assert.Equal(expected[0], r.XMin, 2);
        Assert.Equal(expected[1], r.YMin, 2);
        Assert.Equal(expected[2], r.XMax, 2);
        Assert.Equal(expected[3], r.YMax, 2);
    }

    [Fact]
    public void Parent_resize_keeps_anchored_positions_and_stretches_children()
    {
        var canvas = UiBuilder.Canvas();
        canvas.UpdateScreenLayout(720, 1280);
        // Centred on the 720x1280 canvas, the panel starts at x 260..460 and y 590..690.
        var panel = UiBuilder.Box<Image>(canvas, "panel", 0, 0, 200, 100);
        var corner = UiBuilder.Element<Image>(panel, "corner", new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(20, 20));
        var fill = UiBuilder.Element<Image>(panel, "fill", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-8, -8));

        // The panel grows around its centre pivot at (360, 640), so it now covers x 160..560 and y
        // 490..790.
        panel.RectTransform.SizeDelta = new(400, 300);

        Assert.Equal(new Vector2(-10, -10), corner.RectTransform.AnchoredPosition);
        // The corner element hangs from the panel's new top-right corner (560, 790): its right and
        // top edges lie 10 inside, the opposite ones a further 20.
        Assert.Equal((560f - 10 - 20, 790f - 10 - 20, 560f - 10, 790f - 10), UiBuilder.ScreenRect(corner));
        // A stretched child is its parent's size plus the size delta: 400 - 8 by 300 - 8.
        Assert.Equal(new Vector2(392, 292), fill.RectTransform.Rect.Size);
        // The -8 is shared by both sides through the centred pivot, which leaves a margin of 4:
        // 160 + 4 = 164 and 790 - 4 = 786.
        Assert.Equal((164f, 494f, 556f, 786f), UiBuilder.ScreenRect(fill));
    }

    [Fact]
    public void Screen_change_refits_the_canvas_on_the_next_frame()
    {
        var canvas = UiBuilder.Canvas(reference: new Vector2(720, 1280));
        var bar = UiBuilder.Element<Image>(canvas, "bar", new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero, new(0, 50));
        // UpdateScreenLayout is not called here on purpose of the check: the frame itself has to
        // fit the canvas.
        _f.Frames(1);
        Assert.Equal((0f, 0f, 720f, 50f), UiBuilder.ScreenRect(bar));

        _f.Runtime.Platform.SetScreenSize(1440, 2560);
        _f.Frames(1);
        // The width doubles from 720 to 1440, so the factor is 2 and the 50 unit high bar becomes
        // 100 pixels.
        Assert.Equal((0f, 0f, 1440f, 100f), UiBuilder.ScreenRect(bar));
    }

    [Fact]
    public void Changing_the_reference_resolution_refits_the_canvas_at_once()
    {
        _f.Runtime.Platform.SetScreenSize(1080, 2160);
        var canvas = UiBuilder.Canvas(reference: new Vector2(1080, 1920), match: 0);
        var full = UiBuilder.Element<Image>(canvas, "full", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Matching the width gives 1080 / 1080 = 1, so the canvas takes the screen's full
        // 1080x2160 and not the reference height of 1920.
        Assert.Equal(new Vector2(1080, 2160), full.RectTransform.Rect.Size);

        // No frame or layout call follows, so the asserts below hold only if the assignment alone
        // is enough to rescale the canvas.
        canvas.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(720, 1280);

        Assert.Equal(1.5f, canvas.ScaleFactor, 4);
        // The factor is 1080 / 720 = 1.5, and 2160 / 1.5 = 1440 units. The pixel rect below stays
        // the full screen, since units shrink in number as the scale grows.
        Assert.Equal(new Vector2(720, 1440), full.RectTransform.Rect.Size);
        Assert.Equal((0f, 0f, 1080f, 2160f), UiBuilder.ScreenRect(full));
    }

    [Theory]
    [InlineData(0f, 0f, 100f, 50f)]
    [InlineData(0.5f, 0.5f, 100f, 50f)]
    [InlineData(1f, 0f, 60f, 30f)]
    public void Offsets_round_trip_through_anchored_position_and_size(float px, float py, float w, float h)
    {
        var canvas = UiBuilder.Canvas();
        canvas.UpdateScreenLayout(720, 1280);
        // The anchors span 432x256 pixels of the canvas, so the size delta is added to that: a
        // delta of 100x50 gives a 532x306 rect.
        var img = UiBuilder.Element<Image>(canvas, "e", new(0.2f, 0.2f), new(0.8f, 0.4f), new(px, py), new(5, 7), new(w, h));
        var rt = img.RectTransform;
        var before = UiBuilder.ScreenRect(img);

        // Both offsets are read before either is written, because the first write changes the rect
        // that the second would be read from.
        var min = rt.OffsetMin;
        var max = rt.OffsetMax;
        // Moving only the lower-left offset must shift the left edge by 10 and leave the other
        // three, whichever pivot the case uses.
        rt.OffsetMin = min + new Vector2(-10, 0);
        rt.OffsetMax = max;

        var after = UiBuilder.ScreenRect(img);
        Assert.Equal(before.XMin - 10, after.XMin, 3);
        Assert.Equal(before.XMax, after.XMax, 3);
        Assert.Equal(before.YMin, after.YMin, 3);
        Assert.Equal(before.YMax, after.YMax, 3);
    }

    [Fact]
    public void Adding_a_rect_transform_keeps_children_and_place()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        child.Transform.LocalPosition = new Vector3(3, 4, 0);

        var rt = child.AddComponent<RectTransform>();

        // The new component takes the place of the plain transform, so the object still has one
        // transform and it is the returned one.
        Assert.Same(rt, child.Transform);
        Assert.Same(parent.Transform, rt.Parent);
        Assert.Equal(new Vector3(3, 4, 0), rt.LocalPosition);
        // The parent has no rect of its own, and the anchored position then equals the local x and
        // y.
        Assert.Equal(new Vector2(3, 4), rt.AnchoredPosition);
    }

    [Fact]
    public void Parenting_keeps_the_layout_values_or_with_world_position_stays_the_place()
    {
        var canvas = UiBuilder.Canvas();
        canvas.UpdateScreenLayout(720, 1280);
        // Laid out before it has a parent, as a copied template root is.
        var badge = new GameObject("badge").AddComponent<RectTransform>();
        badge.AnchorMin = badge.AnchorMax = badge.Pivot = new Vector2(0, 1);
        badge.SizeDelta = new(50, 50);
        badge.AnchoredPosition = new(20, -20);

        badge.SetParent(canvas.Transform, worldPositionStays: false);

        Assert.Equal(new Vector2(20, -20), badge.AnchoredPosition);
        // The top-left anchor lies at (0, 1280), so an offset of (20, -20) puts the pivot at (20,
        // 1260).
        Assert.Equal(new Vector3(20, 1260, 0), badge.Position);

        var panel = UiBuilder.Element<Image>(canvas, "panel", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 100), new(300, 300));
        badge.SetParent(panel.Transform, worldPositionStays: true);

        Assert.Equal(new Vector3(20, 1260, 0), badge.Position);
        // The panel covers 100..400 on both axes, so its top-left anchor is at (100, 400). Keeping
        // the world position means the anchored position is rewritten to (-80, 860).
        Assert.Equal(new Vector2(20 - 100, 1260 - 400), badge.AnchoredPosition);
    }

    /// <summary>
    /// Turns the first two numbers of a case's array into a vector; a shorter array would throw.
    /// </summary>
    static Vector2 V(float[] a) => new(a[0], a[1]);
}
