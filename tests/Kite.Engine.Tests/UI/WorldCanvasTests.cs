using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Rendering;
using Kite.Engine.UI;
using Kite.Engine.UI.Events;

namespace Kite.Engine.Tests.UI;

public sealed class WorldCanvasTests : IDisposable
{
    readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    Canvas WorldCanvas()
    {
        var canvas = UiBuilder.Canvas("world");
        canvas.RenderMode = RenderMode.WorldSpace;
        // 100 screen pixels per world unit, the origin at the screen centre.
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.OrthographicSize = 6.4f;
        cam.Transform.Position = new(0, 0, -10);
        canvas.WorldCamera = cam;
        // A 400x200 canvas scaled to 4x2 world units, centred 1 unit right of the origin.
        canvas.RectTransform.SizeDelta = new(400, 200);
        canvas.Transform.LocalScale = new(0.01f, 0.01f, 0.01f);
        canvas.Transform.Position = new(1, 0, 0);
        return canvas;
    }

    [Theory]
    [InlineData(460, 640, true)]     // the canvas centre, one unit right of the screen centre
    [InlineData(270, 550, true)]     // inside, near the bottom-left corner
    [InlineData(250, 640, false)]    // left of the canvas
    [InlineData(460, 750, false)]    // above it
    public void World_canvas_is_hit_through_its_camera(float x, float y, bool hit)
    {
        var canvas = WorldCanvas();
        var bg = UiBuilder.Element<Image>(canvas, "bg", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var es = UiBuilder.EventSystem(new ManualPointerSource());

        Assert.Equal(hit, es.RaycastTop(new Vector2(x, y)) == bg.GameObject);
    }

    [Theory]
    // Screen-space canvas scaled by 2 (reference 360x640): the centre box's local point is half the pixel offset.
    [InlineData(false, 360, 640, 0, 0)]
    [InlineData(false, 400, 600, 20, -20)]
    // World canvas (1 canvas unit = 1 screen pixel here): local offsets equal the pixel offsets from its centre.
    [InlineData(true, 460, 640, 0, 0)]
    [InlineData(true, 500, 600, 40, -40)]
    public void Screen_points_convert_to_local_points_of_a_rect(bool world, float sx, float sy, float lx, float ly)
    {
        var canvas = world ? WorldCanvas() : UiBuilder.Canvas(reference: new Vector2(360, 640));
        canvas.UpdateScreenLayout(720, 1280);
        var box = UiBuilder.Box<Image>(canvas, "box", 0, 0, 100, 100);

        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box.RectTransform, new Vector2(sx, sy), out var local));
        Assert.Equal(lx, local.X, 3);
        Assert.Equal(ly, local.Y, 3);
    }

    [Fact]
    public void World_canvas_draws_where_its_camera_projects_it()
    {
        var canvas = WorldCanvas();
        UiBuilder.Element<Image>(canvas, "bg", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

        _f.Frames(1);

        var q = Assert.Single(((Kite.Engine.Graphics.HeadlessDevice)_f.Runtime.Device).Calls,
            c => c.Kind == Kite.Engine.Graphics.DrawCallKind.Quad).Quad;
        // 4x2 units at x 1: screen x 260..660, y 540..740; device y = 1280 - screen y.
        Assert.Equal(260, q.P0.X, 3);
        Assert.Equal(540, q.P0.Y, 3);
        Assert.Equal(660, q.P2.X, 3);
        Assert.Equal(740, q.P2.Y, 3);
    }
}
