/*
 * Checks that the engine's own input reaches interface elements, with scripted mouse and touch
 * input in place of a hand-set pointer source. Each input step is followed by a frame, in which
 * the event system turns it into events. A journal on one button writes these to a shared log that
 * the tests compare as text.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Input;
using Kite.Engine.UI;
using Kite.Engine.UI.Events;

namespace Kite.Engine.Tests.UI;

public sealed class InputWiringTests : IDisposable
{
    readonly EngineFixture _f = new();
    readonly ScriptedInput _input;
    readonly EventSystem _es;
    readonly List<string> _log = [];

    public InputWiringTests()
    {
        _input = InputSystem.For(_f.Runtime).UseScripted();
        // Built without a pointer source, so it has to take its pointers from the engine input.
        _es = new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = UiBuilder.Canvas();
        var button = UiBuilder.Box<Image>(canvas, "button", 0, 0, 100, 100);
        button.GameObject.AddComponent<EventJournal>().Log = _log;
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Mouse_of_the_engine_input_clicks_an_element()
    {
        _input.Move(new(360, 640));
        _f.Frames(1);
        _input.Press(new(360, 640));
        _f.Frames(1);
        Assert.True(_es.IsPointerOverGameObject());
        _input.Release();
        _f.Frames(1);

        // There is no Exit, since the released mouse still rests on the button.
        Assert.Equal("button:Enter button:Down button:Up button:Click", string.Join(" ", _log));
    }

    [Fact]
    public void Fingers_take_over_from_the_mouse_and_each_answers_whether_it_is_over_the_interface()
    {
        _input.Move(new(10, 10));
        _input.TouchDown(0, new(360, 640)).TouchDown(1, new(50, 50));
        _f.Frames(1);

        Assert.True(_es.IsPointerOverGameObject(0));
        Assert.False(_es.IsPointerOverGameObject(1));
        Assert.False(_es.IsPointerOverGameObject());     // the mouse is not a pointer while fingers are down

        _input.TouchUp(0).TouchUp(1);
        _f.Frames(1);

        // A lifted finger is gone, so Exit follows the click, unlike with the mouse.
        Assert.Equal("button:Enter button:Down button:Up button:Click button:Exit", string.Join(" ", _log));
    }
}
