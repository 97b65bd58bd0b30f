/*
 * Checks which interface elements lie under a screen point and in what order they are reported.
 * Tests build canvases around the screen centre (360, 640) and ask the event system directly,
 * mostly without running a frame. The pointer test goes through a hand-set pointer source instead
 * of passing a point.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.UI;
using Kite.Engine.UI.Events;

namespace Kite.Engine.Tests.UI;

public sealed class GraphicRaycastTests : IDisposable
{
    readonly EngineFixture _f = new();
    readonly ManualPointerSource _pointers = new();
    readonly EventSystem _es;

    /// <summary>
    /// Field initializers run before the constructor, so the engine fixture already exists when the
    /// event system is built.
    /// </summary>
    public GraphicRaycastTests() => _es = UiBuilder.EventSystem(_pointers);

    public void Dispose() => _f.Dispose();

    [Theory]
    // Two overlapping boxes: the later sibling is on top; outside the overlap each answers alone.
    [InlineData("none", 360, 640, "front,back")]
    [InlineData("none", 300, 640, "back")]
    [InlineData("none", 420, 640, "front")]
    [InlineData("none", 10, 10, "")]
    // The front box taken out in different ways.
    [InlineData("inactive", 360, 640, "back")]
    [InlineData("disabled", 360, 640, "back")]
    [InlineData("no-target", 360, 640, "back")]
    [InlineData("group-no-block", 360, 640, "back")]
    [InlineData("group-disabled", 360, 640, "front,back")]
    [InlineData("transparent", 360, 640, "front,back")]
    [InlineData("destroyed", 360, 640, "back")]
    [InlineData("moved-behind", 360, 640, "back,front")]
    public void Hits_are_topmost_first_and_respect_targets_groups_and_activity(string change, float x, float y, string expected)
    {
        var canvas = UiBuilder.Canvas();
        // The back box covers x 280..380 and the front one 340..440, so x = 360 hits both, 300
        // only the back and 420 only the front.
        var back = UiBuilder.Box<Image>(canvas, "back", -30, 0, 100, 100);
        var holder = new GameObject("holder").AddComponent<RectTransform>();
        // Passing false keeps the holder's local placement, so the front box is still laid out
        // around the canvas centre. The holder carries the group and the sibling position, which
        // lets the cases below change the front box without touching the back one.
        holder.SetParent(canvas.Transform, false);
        var front = UiBuilder.Box<Image>(holder, "front", 30, 0, 100, 100);
        var group = holder.GameObject.AddComponent<CanvasGroup>();

        switch (change)
        {
            case "inactive": front.GameObject.SetActive(false); break;
            case "disabled": front.Enabled = false; break;
            case "no-target": front.RaycastTarget = false; break;
            case "group-no-block": group.BlocksRaycasts = false; break;
            // A disabled group has no say: its cleared blocking flag is ignored and the front box
            // is hit again.
            case "group-disabled": group.BlocksRaycasts = false; group.Enabled = false; break;
            // Neither the graphic's own alpha nor that of its group matters for hits, so an
            // invisible element still catches the pointer.
            case "transparent": front.Color = front.Color.WithAlpha(0); group.Alpha = 0; break;
            // Destroy takes effect later, so a frame must pass before the box is gone.
            case "destroyed": EngineObject.Destroy(front.GameObject); _f.Frames(1); break;
            // The holder is moved, not the front box, because the holder is the sibling of the
            // back box. Both are still hit, in reverse order.
            case "moved-behind": holder.SetAsFirstSibling(); break;
        }

        var hits = new List<RaycastResult>();
        _es.RaycastAll(new Vector2(x, y), hits);

        Assert.Equal(expected, string.Join(",", hits.Select(h => h.GameObject!.Name)));
    }

    [Fact]
    public void Higher_sorting_order_canvas_wins_and_overlays_beat_world_canvases()
    {
        var low = UiBuilder.Canvas("low", sortingOrder: 5);
        UiBuilder.Box<Image>(low, "on-low", 0, 0, 100, 100);
        var high = UiBuilder.Canvas("high", sortingOrder: 9);
        UiBuilder.Box<Image>(high, "on-high", 0, 0, 100, 100);
        // The world canvas has the highest sorting order of the three and is still expected last:
        // its render mode is weighed before the order number. It is centred on the tested point so
        // that its box is hit as well.
        var world = UiBuilder.Canvas("world", sortingOrder: 50);
        world.RenderMode = RenderMode.WorldSpace;
        world.RectTransform.SizeDelta = new(2000, 2000);
        world.Transform.Position = new(360, 640, 0);
        UiBuilder.Box<Image>(world, "on-world", 0, 0, 100, 100);

        var hits = new List<RaycastResult>();
        _es.RaycastAll(new Vector2(360, 640), hits);

        Assert.Equal(["on-high", "on-low", "on-world"], hits.Select(h => h.GameObject!.Name));
    }

    [Fact]
    public void A_canvas_without_a_ray_caster_is_not_hit()
    {
        var canvas = UiBuilder.Canvas();
        UiBuilder.Box<Image>(canvas, "box", 0, 0, 100, 100);
        // Removed at once, so the query below needs no frame in between; the box itself stays in
        // place.
        EngineObject.DestroyImmediate(canvas.GetComponent<GraphicRaycaster>());

        Assert.Null(_es.RaycastTop(new Vector2(360, 640)));
    }

    [Fact]
    public void Rotated_element_is_hit_inside_its_turned_rect_only()
    {
        var canvas = UiBuilder.Canvas();
        var bar = UiBuilder.Box<Image>(canvas, "bar", 0, 0, 200, 20);
        // Turned by 90 degrees, the 200x20 bar covers x 350..370 and y 540..740 instead of x
        // 260..460 and y 630..650.
        bar.Transform.LocalEulerAngles = new(0, 0, 90);

        Assert.NotNull(_es.RaycastTop(new Vector2(360, 720)));   // along the turned length
        Assert.Null(_es.RaycastTop(new Vector2(440, 640)));      // where the unturned bar would be
    }

    [Fact]
    public void Pointer_over_ui_answers_for_the_mouse_and_each_finger()
    {
        var canvas = UiBuilder.Canvas();
        UiBuilder.Box<Image>(canvas, "button", 0, 0, 100, 100);
        var overlay = UiBuilder.Box<Image>(canvas, "overlay", 0, 300, 100, 100);
        overlay.RaycastTarget = false;

        // The button covers 310..410 by 590..690, which holds the mouse and finger 1. Finger 2 is
        // on the overlay, at y 890..990. No frame runs here: the answers follow the pointer source
        // as it stands at the time of the call.
        _pointers.Set(PointerEventData.MouseId, new(360, 640), pressed: false);
        _pointers.Set(0, new(10, 10), pressed: true);
        _pointers.Set(1, new(370, 650), pressed: true);
        _pointers.Set(2, new(360, 940), pressed: true);

        Assert.True(_es.IsPointerOverGameObject());
        Assert.False(_es.IsPointerOverGameObject(0));
        Assert.True(_es.IsPointerOverGameObject(1));
        Assert.False(_es.IsPointerOverGameObject(2));   // over a graphic that is no ray-cast target
        Assert.False(_es.IsPointerOverGameObject(7));   // no such finger

        _pointers.Set(PointerEventData.MouseId, new(700, 100), pressed: false);
        Assert.False(_es.IsPointerOverGameObject());
    }

    [Fact]
    public void Without_an_event_system_there_is_no_current_one()
    {
        Assert.Same(_es, EventSystem.Current);
        // Disabling is enough to clear the current system, and it shows at once, without a frame.
        _es.Enabled = false;
        Assert.Null(EventSystem.Current);
    }
}
