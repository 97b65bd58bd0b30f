/*
 * Pins how the layout components adapt a scene to the screen: edge queries, camera sizing,
 * aspect-keeping rectangles, anchors and sprite layer scaling. Each test builds a LayoutScreen of
 * a chosen pixel size, adds the component under test through Add, runs a few frames where the
 * result needs them and compares world positions or sizes with numbers worked out by hand. Unless
 * a test passes another platform, the runtime reports Android, which matters to the anchors
 * because they follow a moving camera differently there.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Platform;
using Kite.Engine.Rendering;
using Kite.Engine.UI;
using Kite.Host.Layout;
using Position = Kite.Host.Layout.Native2dAnchor.Position;

namespace Kite.Host.Tests.Layout;

public class ScreenAdaptationTests
{
    /// <summary>
    /// Rounding to four decimals removes float noise before the values become text, where a stray
    /// last digit would fail the comparison.
    /// </summary>
    static Vector2 R(Vector2 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4));

    // Half-height 5 on a 720x1440 screen: aspect 0.5, so the view is 5 units wide and 10 high.
    [Theory]
    [InlineData(0f, 0f, 5f, 10f, "0,5 0,-5 -2.5,0 2.5,0 -2.5,5 2.5,5 -2.5,-5 2.5,-5")]
    [InlineData(2f, 1f, 3f, 9f, "2,6 2,-4 -0.5,1 4.5,1 -0.5,6 4.5,6 -0.5,-4 4.5,-4")]
    [InlineData(-3f, 2f, 8f, 8f, "-3,7 -3,-3 -5.5,2 -0.5,2 -5.5,7 -0.5,7 -5.5,-3 -0.5,-3")]
    public void The_screen_edges_follow_the_camera(float cx, float cy, float width, float height, string edges)
    {
        using var s = new LayoutScreen(720, 1440);
        s.Camera.OrthographicSize = 5;
        s.Camera.Transform.Position = new Vector3(cx, cy, -10);
        // The expected width and height shift with the camera, as 5 - cx and 10 - cy: a centre of
        // (2, 1) gives 3 and 9, and (-3, 2) gives 8 and 8. The edges below keep their distances of
        // 2.5 and 5 from the centre.
        Assert.Equal(width, Native2dScreenUtil.GetScreenWidth(), 4);
        Assert.Equal(height, Native2dScreenUtil.GetScreenHeight(), 4);
        Assert.Equal(new Vector2(cx, cy), Native2dScreenUtil.GetScreenCenter());
        // The order here must match the order of the pairs in the edges text: top, bottom, left,
        // right, then the four corners. For a centre of (2, 1) the top is 1 + 5 = 6 and the left
        // is 2 - 2.5 = -0.5.
        Vector2[] got =
        [
            Native2dScreenUtil.GetScreenTopCenter(), Native2dScreenUtil.GetScreenBottomCenter(),
            Native2dScreenUtil.GetScreenMiddleLeft(), Native2dScreenUtil.GetScreenMiddleRight(),
            Native2dScreenUtil.GetScreenTopLeft(), Native2dScreenUtil.GetScreenTopRight(),
            Native2dScreenUtil.GetScreenBottomLeft(), Native2dScreenUtil.GetScreenBottomRight(),
        ];
        Assert.Equal(edges, string.Join(" ", got.Select(p => $"{R(p).X},{R(p).Y}")));
    }

    [Fact]
    public void Without_an_orthographic_main_camera_the_edges_are_an_error()
    {
        using var s = new LayoutScreen(720, 1280);
        // The camera still exists and keeps its main camera tag, so it is the projection alone
        // that causes the error.
        s.Camera.Orthographic = false;
        var e = Assert.Throws<InvalidOperationException>(() => Native2dScreenUtil.GetScreenTopLeft());
        Assert.Contains("orthographic main camera", e.Message);
    }

    /// <summary>
    /// At 100 pixels a unit the size is designWidth / 100 / (2 * aspect). A 1024 design on
    /// 2560x1440 gives 10.24 / (2 * 1.7778) = 2.88, and a 720 design on 1536x2048 gives 7.2 / (2 *
    /// 0.75) = 4.8. The design height does not enter the result.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 2048, 1536, 3.84f)]
    [InlineData(1024, 768, 2560, 1440, 2.88f)]
    [InlineData(720, 1280, 720, 1280, 6.4f)]
    [InlineData(720, 1280, 1080, 2160, 7.2f)]   // a longer phone shows more height, the same width
    [InlineData(720, 1280, 1536, 2048, 4.8f)]
    public void The_camera_is_sized_so_that_the_design_width_fits(int dw, int dh, int sw, int sh, float size)
    {
        using var s = new LayoutScreen(sw, sh);
        // No frame runs before the check, so the size has to be set by the time Add returns. The
        // fix type is left alone, which also pins that the default fits the width.
        s.Add<Native2dCamera2DSetting>("", c => { c.designWidth = dw; c.designHeight = dh; }, on: s.Camera.GameObject);
        Assert.Equal(size, s.Camera.OrthographicSize, 5);
        // What the screen shows across is the design width in units.
        Assert.Equal(dw / 100f, 2 * s.Camera.OrthographicSize * s.Camera.Aspect, 3);
    }

    [Theory]
    [InlineData(Native2dCamera2DSetting.FixType.FixHeight, 1024, 768)]
    [InlineData(Native2dCamera2DSetting.FixType.FixWidth, 1024, 0)]
    [InlineData(Native2dCamera2DSetting.FixType.FixWidth, 0, 768)]
    public void The_camera_stays_when_height_is_fixed_or_the_design_is_empty(Native2dCamera2DSetting.FixType fix, int dw, int dh)
    {
        using var s = new LayoutScreen(2048, 1536);
        // A size the fitting would not produce: 1024 across on this 4:3 screen would give 3.84, so
        // an unchanged 4.5 shows that the component left the camera alone.
        s.Camera.OrthographicSize = 4.5f;
        s.Add<Native2dCamera2DSetting>("", c => { c.designWidth = dw; c.designHeight = dh; c.fixType = fix; }, on: s.Camera.GameObject);
        Assert.Equal(4.5f, s.Camera.OrthographicSize);
    }

    /// <summary>
    /// The reference height is 100, so a reference width of 200 means an aspect of 2. With alignWay
    /// true the width stays and the height becomes 300 / 2 = 150; with false the height stays and
    /// the width becomes 80 * 2 = 160.
    /// </summary>
    [Theory]
    [InlineData(true, 200f, 300f, 80f, 300f, 150f)]
    [InlineData(false, 200f, 300f, 80f, 160f, 80f)]
    [InlineData(true, 0f, 300f, 80f, 300f, 80f)] // no reference width: the size stays rather than becoming infinite
    public void A_rectangle_keeps_the_reference_aspect(bool alignWay, float refWidth, float w, float h, float expectW, float expectH)
    {
        using var s = new LayoutScreen(720, 1280);
        var go = new GameObject("Panel");
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(w, h);
        s.Add<AutoRectTransSize>("", a => { a._width = refWidth; a._height = 100; a._alignWay = alignWay; }, on: go);
        s.Runtime.Run(1);
        Assert.Equal(new Vector2(expectW, expectH), rt.Size);
    }

    // A canvas rectangle 720x1280 at scale 0.01 whose world position is (100, 200): the anchors land on its edges
    // (3.6 and 6.4 units from its centre) moved by a hundredth of its position.
    [Theory]
    [InlineData(Position.TOP, 1f, 8.4f)]
    [InlineData(Position.BOTTOM, 1f, -4.4f)]
    [InlineData(Position.LEFT, -2.6f, 2f)]
    [InlineData(Position.RIGHT, 4.6f, 2f)]
    [InlineData(Position.TOP_LEFT, -2.6f, 8.4f)]
    [InlineData(Position.TOP_RIGHT, 4.6f, 8.4f)]
    [InlineData(Position.BOTTOM_LEFT, -2.6f, -4.4f)]
    [InlineData(Position.BOTTOM_RIGHT, 4.6f, -4.4f)]
    // The centre keeps the place it had, (0.5, 0.5), and only takes the offset; once started it was put at the
    // camera centre first, and the offset is added to that once, not once a frame.
    [InlineData(Position.CENTER, 1.5f, 2.5f, 1f, 2f)]
    public void An_anchor_with_a_canvas_pins_to_the_canvas_edges(Position position, float x, float y, float? laterX = null, float? laterY = null)
    {
        using var s = new LayoutScreen(720, 1280);
        var canvasGo = new GameObject("Canvas");
        var canvas = canvasGo.AddComponent<RectTransform>();
        canvas.SizeDelta = new Vector2(720, 1280);
        canvas.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        canvas.Position = new Vector3(100, 200, 0);
        var go = new GameObject("Star");
        go.Transform.Position = new Vector3(0.5f, 0.5f, 3);
        var anchor = s.Add<Native2dAnchor>("", a => { a.position = position; a.canvas = canvas; a.updateAlways = true; }, on: go);
        // Called by hand before any frame has run, so CENTER still starts from the object's own
        // place: 0.5 + 1 and 0.5 + 2. For TOP the sum is 6.4 + 2 = 8.4, and for LEFT it is -3.6 +
        // 1 = -2.6.
        anchor.SetPositionByCanvas();
        Assert.Equal(new Vector3(x, y, 3), Round(go.Transform.Position));
        // Placed again (every frame with updateAlways), it stays put instead of drifting by the offset.
        s.Runtime.Run(3);
        // Only the CENTER row passes later values, the camera centre (0, 0) plus the offset (1,
        // 2); the other rows expect their first position again.
        Assert.Equal(new Vector3(laterX ?? x, laterY ?? y, 3), Round(go.Transform.Position));
    }

    /// <summary>
    /// Vector3 equality is exact, so both position checks compare values rounded to three decimals.
    /// </summary>
    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    /// <summary>
    /// The design's own shape, a longer phone, a squarer tablet and a landscape screen.
    /// </summary>
    public static TheoryData<int, int> Screens => new() { { 720, 1280 }, { 1080, 2160 }, { 1536, 2048 }, { 1280, 720 } };

    // The nine anchors of a 720-wide design sit on the screen's edges and corners on every screen shape,
    // measured back in screen pixels; local z (the draw order) survives the placement.
    [Theory]
    [MemberData(nameof(Screens))]
    public void Nine_anchors_sit_on_the_screen_edges(int width, int height)
    {
        using var s = new LayoutScreen(width, height);
        // Off the origin, so an anchor that ignored the camera's position would miss its edge.
        s.Camera.Transform.Position = new Vector3(1, -2, -10);
        // Sizes the camera before the first anchor exists, so the anchors measure the final view.
        s.Add<Native2dCamera2DSetting>("", c => { c.designWidth = 720; c.designHeight = 1280; }, on: s.Camera.GameObject);
        // ToArray matters here: Select is lazy, and without it the anchors would only be created
        // in the loop below, after the frames had run.
        var anchors = Enum.GetValues<Position>().Select(p =>
        {
            var go = new GameObject(p.ToString());
            // The enum value serves as z, so the check at the end can tell whether placement kept
            // it.
            go.Transform.Position = new Vector3(0, 0, (int)p);
            return s.Add<Native2dAnchor>("", a => a.position = p, on: go);
        }).ToArray();
        s.Runtime.Run(2);
        foreach (var a in anchors)
        {
            var screen = s.Camera.WorldToScreenPoint(a.Transform.Position);
            // Screen points count y upwards from the bottom left, so TOP expects the full height
            // and BOTTOM zero. The default arm takes CENTER.
            var (ex, ey) = a.position switch
            {
                Position.TOP => (width / 2f, height),
                Position.BOTTOM => (width / 2f, 0f),
                Position.LEFT => (0f, height / 2f),
                Position.RIGHT => (width, height / 2f),
                Position.TOP_LEFT => (0f, height),
                Position.TOP_RIGHT => (width, height),
                Position.BOTTOM_LEFT => (0f, 0f),
                Position.BOTTOM_RIGHT => (width, 0f),
                _ => (width / 2f, height / 2f),
            };
            // Half a pixel of tolerance covers float error in the trip from world units back to
            // pixels.
            Assert.True(MathF.Abs(screen.X - ex) < 0.5f && MathF.Abs(screen.Y - ey) < 0.5f, $"{a.position} at {screen}, expected ({ex}, {ey})");
            Assert.Equal((int)a.position, a.Transform.Position.Z);
        }
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, false, 0f)]
    [InlineData(RuntimePlatform.Android, true, 2f)]
    [InlineData(RuntimePlatform.Desktop, false, 2f)]
    public void An_anchor_follows_a_moving_camera_on_the_desktop_or_when_told(RuntimePlatform platform, bool always, float followed)
    {
        using var s = new LayoutScreen(720, 1280, platform);
        // No camera setting is attached, so the half-height is set by hand and the top edge lies
        // at y = 6.4.
        s.Camera.OrthographicSize = 6.4f;
        var go = new GameObject("Top");
        s.Add<Native2dAnchor>("", a => { a.position = Position.TOP; a.updateAlways = always; }, on: go);
        s.Runtime.Run(2);
        Assert.Equal(6.4f, go.Transform.Position.Y, 4);
        // Moving the camera up by 2 puts the top edge at 8.4. An anchor that follows ends there;
        // on Android without updateAlways it stays at 6.4.
        s.Camera.Transform.Position = new Vector3(0, 2, -10);
        s.Runtime.Run(2);
        Assert.Equal(6.4f + followed, go.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_sprite_layer_takes_the_canvas_scale_times_a_hundred_once_the_scaler_has_run()
    {
        // Twice the reference resolution on both axes, so the canvas scale is 2 however width and
        // height are weighed, and the layer ends at 2 * 100 = 200.
        using var s = new LayoutScreen(1440, 2560);
        var canvasGo = new GameObject("Canvas");
        canvasGo.SetActive(false);
        canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(720, 1280);
        var layer = s.Add<Native2DLayerScaler>("Layer", l => l.referenceCanvas = scaler);
        canvasGo.SetActive(true); // the canvas wakes after the layer: only the second pass sees its scale
        s.Runtime.Run(2);
        Assert.Equal(new Vector3(200, 200, 200), layer.Transform.LocalScale);
    }
}
