/*
 * Checks that scripted mouse and finger input travels through InputPointerSource and the UI event
 * system to an element. The constructor joins the chain: scripted input on the runtime, the
 * pointer source reading it, an event system using that source, and a button whose PressOnly
 * component writes to _log. Tests schedule input by frame number, run frames, then compare the log
 * or the pointers.
 */
using System.Numerics;
using Kite.Engine.Input;
using Kite.Engine.Tests.UI;
using Kite.Engine.UI;
using Kite.Engine.UI.Events;

namespace Kite.Engine.Tests.Input;

public sealed class InputPointerSourceTests : IDisposable
{
    readonly EngineFixture _f = new();
    readonly ScriptedInput _script;
    readonly List<string> _log = [];
    readonly InputPointerSource _source;

    public InputPointerSourceTests()
    {
        _script = InputSystem.For(_f.Runtime).UseScripted();
        _source = new InputPointerSource(_f.Runtime);
        UiBuilder.EventSystem(_source);
        var canvas = UiBuilder.Canvas();
        // 100 × 100 in the middle of the 720 × 1280 screen.
        var button = UiBuilder.Box<Image>(canvas, "button", 0, 0, 100, 100);
        button.GameObject.AddComponent<PressOnly>().Log = _log;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Shows pointers as "id@x,y" with "!" while pressed; the mouse appears as -1 and fingers under
    /// their own ids.
    /// </summary>
    string Pointers()
    {
        var list = new List<PointerState>();
        _source.GetPointers(list);
        return string.Join(" ", list.Select(p => $"{p.PointerId}@{p.Position.X:0},{p.Position.Y:0}{(p.Pressed ? "!" : "")}"));
    }

    [Fact]
    public void A_mouse_click_on_an_element_reaches_it_through_the_input()
    {
        // (360,640) is the middle of the screen and of the button. Press and release both land on
        // it, so a click follows the Up.
        _script.At(2, s => s.Press(new Vector2(360, 640))).At(3, s => s.Release());
        _f.Frames(4);
        Assert.Equal(["button:Down", "button:Up", "button:Click"], _log);
    }

    [Fact]
    public void A_finger_tap_reaches_the_element_and_the_mouse_is_left_out_meanwhile()
    {
        _script.Move(new Vector2(10, 10));
        _script.At(2, s => s.TouchDown(0, new Vector2(350, 650))).At(3, s => s.TouchUp(0));
        _f.Frames(1);
        // With no finger down the mouse is the one pointer. In the next frame the finger takes its
        // place, and the mouse returns once the touch is over.
        Assert.Equal("-1@10,10", Pointers());
        _f.Frames(1);
        Assert.Equal("0@350,650!", Pointers());
        _f.Frames(2);
        Assert.Equal(["button:Down", "button:Up", "button:Click"], _log);
        Assert.Equal("-1@10,10", Pointers());
    }

    [Fact]
    public void Simulated_fingers_press_as_fingers_only()
    {
        _script.SecondFingerKey = true;
        _script.At(2, s => s.Press(new Vector2(360, 640)));
        _f.Frames(2);
        Assert.Equal("0@360,640! 1@360,640!", Pointers()); // the mirror of the centre is the centre
        // Two Downs, one per simulated finger; a third would mean that the mouse had pressed as
        // well.
        Assert.Equal(["button:Down", "button:Down"], _log);
    }
}
