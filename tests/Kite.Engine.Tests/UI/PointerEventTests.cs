/*
 * Checks which pointer events elements receive, and in what order, for mouse and finger gestures.
 * A manual pointer source is set to a state, a frame runs, and the event system compares that
 * state with the one before and calls the handlers. Journal components on the elements write each
 * call to one shared log, which the tests compare as a string. A frame must follow each change of
 * the source, or the steps in between are lost.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.UI;
using Kite.Engine.UI.Events;

namespace Kite.Engine.Tests.UI;

/// <summary>Journals every interface event it receives as "object:Event".</summary>
public sealed class EventJournal : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    /// <summary>
    /// Can be replaced, so that several journals write to one list and the order across elements
    /// becomes visible.
    /// </summary>
    public List<string> Log { get; set; } = [];
    /// <summary>
    /// Holds references to the event records, not copies: a test that reads them after a gesture
    /// sees their final state, not the state at the time of the event.
    /// </summary>
    public List<PointerEventData> Records { get; } = [];

    void Add(string e, PointerEventData d)
    {
        Log.Add($"{Name}:{e}");
        Records.Add(d);
    }

    public void OnPointerEnter(PointerEventData d) => Add("Enter", d);
    public void OnPointerExit(PointerEventData d) => Add("Exit", d);
    public void OnPointerDown(PointerEventData d) => Add("Down", d);
    public void OnPointerUp(PointerEventData d) => Add("Up", d);
    public void OnPointerClick(PointerEventData d) => Add("Click", d);
    public void OnBeginDrag(PointerEventData d) => Add("BeginDrag", d);
    public void OnDrag(PointerEventData d) => Add("Drag", d);
    public void OnEndDrag(PointerEventData d) => Add("EndDrag", d);
    public void OnDrop(PointerEventData d) => Add("Drop", d);
}

/// <summary>Only the press family, as a pointer-only forwarding component has.</summary>
public sealed class PressOnly : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// With no enter, exit or drag handlers here, those events leave no trace in the log.
    /// </summary>
    public List<string> Log { get; set; } = [];
    public void OnPointerDown(PointerEventData d) => Log.Add($"{Name}:Down");
    public void OnPointerUp(PointerEventData d) => Log.Add($"{Name}:Up");
    public void OnPointerClick(PointerEventData d) => Log.Add($"{Name}:Click");
}

public sealed class PointerEventTests : IDisposable
{
    readonly EngineFixture _f = new();
    readonly ManualPointerSource _pointers = new();
    readonly List<string> _log = [];
    readonly Canvas _canvas;

    public PointerEventTests()
    {
        UiBuilder.EventSystem(_pointers);
        _canvas = UiBuilder.Canvas();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Adds a 100x100 box, offset from the canvas centre, whose journal writes to the test's shared
    /// log.
    /// </summary>
    EventJournal Journal(Component parent, string name, float x, float y)
    {
        var img = UiBuilder.Box<Image>(parent, name, x, y, 100, 100);
        var j = img.GameObject.AddComponent<EventJournal>();
        j.Log = _log;
        return j;
    }

    /// <summary>Runs a gesture, one frame per step: "m x,y" moves the mouse, "d"/"u" press/release it, "t x,y"
    /// touches finger 0 (down or moved), "l" lifts it.</summary>
    void Gesture(string steps)
    {
        // Position and button state are kept between steps, because "d" and "u" name no position
        // and "m" must not release a held button. A "d" with no "m" before it would press at 0,0.
        var mouse = new Vector2(0, 0);
        var mouseDown = false;
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = step.Split(' ');
            switch (parts[0])
            {
                case "m": mouse = P(parts[1]); _pointers.Set(PointerEventData.MouseId, mouse, mouseDown); break;
                case "d": mouseDown = true; _pointers.Set(PointerEventData.MouseId, mouse, true); break;
                case "u": mouseDown = false; _pointers.Set(PointerEventData.MouseId, mouse, false); break;
                case "t": _pointers.Set(0, P(parts[1]), true); break;
                case "l": _pointers.Remove(0); break;
            }
            // One frame per step lets the event system see each state by itself; without it a "d;
            // u" would collapse into no press at all.
            _f.Frames(1);
        }
    }

    /// <summary>
    /// The pair must be written without a space, since the step has already been split at spaces:
    /// "360, 640" would leave the second number empty and fail to parse.
    /// </summary>
    static Vector2 P(string s)
    {
        var xy = s.Split(',');
        return new Vector2(float.Parse(xy[0]), float.Parse(xy[1]));
    }

    [Theory]
    [InlineData("m 360,640; d; u", "a:Enter a:Down a:Up a:Click")]
    // Moving less than the drag threshold is still a click.
    [InlineData("m 360,640; d; m 365,640; u", "a:Enter a:Down a:Up a:Click")]
    // Press, drag, release over the same element: down before begin drag, drop and end drag after up.
    [InlineData("m 360,640; d; m 380,640; m 390,640; u", "a:Enter a:Down a:BeginDrag a:Drag a:Drag a:Up a:Click a:Drop a:EndDrag")]
    // Dragged off and released over nothing: exit on the way, no click, no drop.
    [InlineData("m 360,640; d; m 380,640; m 600,100; u", "a:Enter a:Down a:BeginDrag a:Drag a:Exit a:Drag a:Up a:EndDrag")]
    // Pressed on a, released on b: a gets up, b gets no click; b receives the drop of the drag.
    [InlineData("m 360,640; d; m 360,800; u", "a:Enter a:Down a:Exit b:Enter a:BeginDrag a:Drag a:Up b:Drop a:EndDrag")]
    // Hovering with the mouse, no press.
    [InlineData("m 360,640; m 360,800; m 10,10", "a:Enter a:Exit b:Enter b:Exit")]
    // A finger enters on touch and leaves on lift.
    [InlineData("t 360,640; l", "a:Enter a:Down a:Up a:Click a:Exit")]
    [InlineData("t 360,640; t 360,660; t 360,675; l", "a:Enter a:Down a:BeginDrag a:Drag a:Drag a:Up a:Click a:Drop a:EndDrag a:Exit")]
    public void Gesture_delivers_events_in_order(string gesture, string expected)
    {
        // Box a covers x 310..410, y 590..690, and b has the same columns at y 750..850. A move of
        // 5 pixels stays below the drag threshold, while one of 20 starts the drag and delivers
        // its first Drag in the same frame.
        Journal(_canvas, "a", 0, 0);
        Journal(_canvas, "b", 0, 160);

        Gesture(gesture);

        Assert.Equal(expected, string.Join(" ", _log));
    }

    [Fact]
    public void Press_bubbles_to_the_nearest_parent_that_handles_it_and_enter_reaches_every_level()
    {
        var parent = UiBuilder.Box<Image>(_canvas, "parent", 0, 0, 300, 300);
        parent.GameObject.AddComponent<PressOnly>().Log = _log;
        // The child lies on top at the pressed point but handles nothing, so the press has to
        // climb to the parent, which then also gets the release and the click.
        var child = UiBuilder.Box<Image>(parent, "child", 0, 0, 100, 100);

        Gesture("m 360,640; d; u");

        Assert.Equal("parent:Down parent:Up parent:Click", string.Join(" ", _log));
    }

    [Fact]
    public void The_same_record_travels_through_a_press_drag_release_with_its_positions()
    {
        var a = Journal(_canvas, "a", 0, 0);

        Gesture("m 360,640; d; m 380,650; u");

        // Handlers share one record from Enter to the end of the drag, so a value that one of them
        // keeps from it can change later.
        Assert.All(a.Records, r => Assert.Same(a.Records[0], r));
        var d = a.Records[0];
        // The press position stays where the button went down, while the position follows the
        // pointer to the point of release.
        Assert.Equal(new Vector2(360, 640), d.PressPosition);
        Assert.Equal(new Vector2(380, 650), d.Position);
        Assert.Equal(PointerEventData.MouseId, d.PointerId);
        Assert.Null(d.PointerDrag);      // cleared after the release
        Assert.False(d.Dragging);
    }

    [Fact]
    public void Element_destroyed_while_pressed_gets_nothing_more_and_the_pointer_goes_on()
    {
        var a = Journal(_canvas, "a", 0, 0);
        var b = Journal(_canvas, "b", 0, 160);

        // Written out instead of using Gesture, because the element has to be destroyed between
        // two frames of the press.
        _pointers.Set(PointerEventData.MouseId, new(360, 640), false);
        _f.Frames(1);
        _pointers.Set(PointerEventData.MouseId, new(360, 640), true);
        _f.Frames(1);
        EngineObject.DestroyImmediate(a.GameObject);
        // 20 pixels from the press is enough to start a drag, but its target is gone, so neither
        // this move nor the release below logs anything.
        _pointers.Set(PointerEventData.MouseId, new(380, 640), true);
        _f.Frames(1);
        _pointers.Set(PointerEventData.MouseId, new(380, 640), false);
        _f.Frames(1);

        // Hovering over b shows that the pointer still delivers events after its pressed element
        // vanished.
        _pointers.Set(PointerEventData.MouseId, new(360, 800), false);
        _f.Frames(1);

        Assert.Equal("a:Enter a:Down b:Enter", string.Join(" ", _log));
    }

    [Fact]
    public void Two_fingers_press_two_elements_independently()
    {
        Journal(_canvas, "a", 0, 0);
        Journal(_canvas, "b", 0, 160);

        _pointers.Set(0, new(360, 640), true);
        _pointers.Set(1, new(360, 800), true);
        _f.Frames(1);
        // The finger that came second is lifted first. Only b reacts; a stays pressed and silent
        // until its own finger goes.
        _pointers.Remove(1);
        _f.Frames(1);
        _pointers.Remove(0);
        _f.Frames(1);

        // Within the first frame the events are grouped by finger: a gets Enter and Down before b
        // gets its own.
        Assert.Equal("a:Enter a:Down b:Enter b:Down b:Up b:Click b:Exit a:Up a:Click a:Exit", string.Join(" ", _log));
    }
}
