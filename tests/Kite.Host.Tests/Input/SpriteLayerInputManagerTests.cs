/*
 * Checks how one manager turns mouse and finger input into down, move, up and click gestures on
 * sprites, and who hears of them. Manager creates the component with its settings, Listen writes
 * each event to the scene's log, and Play feeds one word of input per frame before the journal is
 * compared. Further tests cover the paths for messages, which are used for an event without
 * listeners, and the filters by layer, interface, hold time and distance. Frames last 0.125 s, so
 * the time limits are exact frame counts.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Host.Input;

namespace Kite.Host.Tests.Input;

public sealed class SpriteLayerInputManagerTests : IDisposable
{
    readonly SpriteScene _s = new(step: 0.125);

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The object is inactive while the component is added and set up, so the manager first becomes
    /// active with the test's settings and not with its defaults.
    /// </summary>
    SpriteLayerInputManager Manager(Action<SpriteLayerInputManager>? setup = null)
    {
        var go = new GameObject("Input");
        go.SetActive(false);
        var m = go.AddComponent<SpriteLayerInputManager>();
        setup?.Invoke(m);
        go.SetActive(true);
        return m;
    }

    /// <summary>
    /// Subscribes to all five events, which also turns off the messages to sprites. A missing
    /// object is written as "-", so "Up:-&gt;B" is a release over B after a press on empty space.
    /// </summary>
    void Listen(SpriteLayerInputManager m)
    {
        string Name(GameObject? go) => go?.Name ?? "-";
        void Note(string what, SpriteLayerInputManager.TouchEvent e) => _s.Log.Add($"{what}:{Name(e.pressObject)}>{Name(e.pointerOnObject)}");
        m.OnDown += e => Note("Down", e);
        m.OnMove += e => Note("Move", e);
        m.OnUp += e => Note("Up", e);
        m.OnClick += e => Note("Click", e);
        m.OnClickNone += e => Note("ClickNone", e);
    }

    // Listener records read "event:pressed>under the pointer". One word of input per frame of 0.125 s:
    // four frames from press to release are the click time of 0.5 s.
    [Theory]
    [InlineData("tap on a sprite", "p:A r", "Down:A>- Move:A>A Click:A>A Up:A>A")]
    [InlineData("tap on empty space: no press reported", "p:E r", "Move:->- ClickNone:->- Up:->-")]
    [InlineData("press on A, release over B: a plain release", "p:A m:B r", "Down:A>- Move:A>A Move:A>B Up:A>B")]
    [InlineData("slide off and back onto the sprite still clicks", "p:A m:E m:A r", "Down:A>- Move:A>A Move:A>- Move:A>A Click:A>A Up:A>A")]
    [InlineData("press on a sprite, release on empty space", "p:A m:E r", "Down:A>- Move:A>A Move:A>- Up:A>-")]
    [InlineData("press on empty space, release on a sprite", "p:E m:B r", "Move:->- Move:->B Up:->B")]
    [InlineData("held just under the click time: a click", "p:A - - r", "Down:A>- Move:A>A Move:A>A Move:A>A Click:A>A Up:A>A")]
    [InlineData("held exactly the click time: no click", "p:A - - - r", "Down:A>- Move:A>A Move:A>A Move:A>A Move:A>A Up:A>A")]
    [InlineData("held on empty space for the click time: no click", "p:E - - - r", "Move:->- Move:->- Move:->- Move:->- Up:->-")]
    [InlineData("the topmost of two overlapping sprites is pressed", "p:AC r", "Down:C>- Move:C>C Click:C>C Up:C>C")]
    [InlineData("a sprite on layer 8 is hit with all layers", "p:BL r", "Down:L>- Move:L>L Click:L>L Up:L>L")]
    [InlineData("one finger taps like the mouse", "t0:A tu0", "Down:A>- Move:A>A Click:A>A Up:A>A")]
    [InlineData("frames with two fingers are ignored", "t0:A+t1:B tm0:E tu0+tu1", "")]
    [InlineData("a second finger freezes a drag; the lone finger's release is seen where it lifts",
        "t0:A t1:E tm0:B tu1 tu0", "Down:A>- Move:A>A Up:A>B")]
    [InlineData("a release without a press is nothing", "r -", "")]
    public void Gestures_reach_the_listeners(string what, string script, string expected)
    {
        Assert.NotNull(what);
        Listen(Manager());
        // A press frame logs Down, when nothing is yet recorded under the pointer, and then Move;
        // a release frame logs no Move. "p:A - - r" lasts three frames, 0.375 s, and clicks; one
        // more frame makes 0.5 s, which is already too long. In the frozen drag the three frames
        // from finger 1's press to its lift log nothing.
        _s.Play(script);
        Assert.Equal(expected, _s.Journal);
    }

    /// <summary>
    /// BL lies inside both L and B, so leaving out layer 8 uncovers B. A sprite outside the mask
    /// does not block or count: a press on it behaves like one on empty space, with ClickNone and
    /// no Down, and a mask of 0 makes that so everywhere.
    /// </summary>
    [Theory]
    [InlineData(1 << 0, "p:BL r", "Down:B>- Move:B>B Click:B>B Up:B>B")] // L's layer left out: B under it is hit
    [InlineData(1 << 8, "p:A r", "Move:->- ClickNone:->- Up:->-")]      // only L's layer: A is empty space
    [InlineData(0, "p:A r", "Move:->- ClickNone:->- Up:->-")]
    public void The_layer_mask_decides_which_sprites_can_be_hit(int mask, string script, string expected)
    {
        Listen(Manager(m => m.layerMask = mask));
        _s.Play(script);
        Assert.Equal(expected, _s.Journal);
    }

    /// <summary>
    /// The button lies over A at the same pixel. With the check on, the whole gesture is dropped,
    /// release included; with it off, A is pressed through the button and the script's flag is not
    /// consulted either.
    /// </summary>
    [Theory]
    [InlineData(true, false, "")]
    [InlineData(true, true, "")]
    [InlineData(false, false, "Down:A>- Move:A>A Click:A>A Up:A>A")]
    [InlineData(false, true, "Down:A>- Move:A>A Click:A>A Up:A>A")]
    public void Presses_on_the_interface_are_left_to_it(bool check, bool scriptSaysOnUI, string expected)
    {
        _s.AddInterface();
        Listen(Manager(m => m.isCheckOnUGUI = check));
        if (scriptSaysOnUI) InputUtil.isOnUI = true;
        _s.Play("p:U r");
        Assert.Equal(expected, _s.Journal);
    }

    /// <summary>
    /// InputUtil.isOnUI is static, so it is shared by everything in the process. Here no interface
    /// exists and the flag alone silences the press on A; it has to be cleared again before B can
    /// be heard.
    /// </summary>
    [Fact]
    public void The_scripts_flag_marks_presses_off_the_interface_as_on_it()
    {
        Listen(Manager());
        _s.Host.Frames(1);
        InputUtil.isOnUI = true;
        _s.Play("p:A r");
        Assert.Equal("", _s.Journal);
        InputUtil.isOnUI = false;
        _s.Play("p:B r");
        Assert.Equal("Down:B>- Move:B>B Click:B>B Up:B>B", _s.Journal);
    }

    /// <summary>
    /// A name that is no sprite of the scene, such as "R", becomes a new empty object. Each journal
    /// writes to the scene's log, so messages to different objects appear in the order they were
    /// sent.
    /// </summary>
    void Journal(params string[] names)
    {
        foreach (var n in names)
            (_s.Sprites.TryGetValue(n, out var go) ? go : new GameObject(n)).AddComponent<MessageJournal>().Log = _s.Log;
    }

    // Without listeners the gestures go as messages: to the sprite under the pointer and the one pressed.
    [Theory]
    [InlineData("p:A r", "A.OnDown A.OnMove A.OnClick A.OnUp")]
    [InlineData("p:A m:B r", "A.OnDown A.OnMove B.OnMove A.OnMove B.OnUp A.OnUp")]
    [InlineData("p:E r", "")]
    [InlineData("p:E m:B r", "B.OnMove B.OnUp")]
    public void Without_listeners_the_sprites_get_messages(string script, string expected)
    {
        // While the pointer is over B and A is pressed, both get the message, B first. When both
        // are the same sprite it gets one message, not two.
        Journal("A", "B");
        Manager();
        _s.Play(script);
        Assert.Equal(expected, _s.Journal);
    }

    [Theory]
    [InlineData("p:A m:B r", "R.OnDown R.OnMove R.OnMove R.OnUp")]
    [InlineData("p:E r", "R.OnMove R.OnClickNone R.OnUp")]
    public void A_message_receiver_gets_every_message_instead_of_the_sprites(string script, string expected)
    {
        // A and B can log messages too, so their absence from the journal shows that the receiver
        // replaces them. It gets one message per event, even where two sprites would have been
        // told.
        Journal("A", "B", "R");
        var receiver = GameObject.Find("R");
        Manager(m => m.messageReceiver = receiver);
        _s.Play(script);
        Assert.Equal(expected, _s.Journal);
    }

    /// <summary>
    /// The choice between listener and message is made for each event separately: only OnClick is
    /// subscribed, so only the click message is missing.
    /// </summary>
    [Fact]
    public void An_event_with_listeners_sends_no_message_while_the_others_still_do()
    {
        Journal("A");
        var m = Manager();
        m.OnClick += e => _s.Log.Add("listener.Click");
        _s.Play("p:A r");
        Assert.Equal("A.OnDown A.OnMove listener.Click A.OnUp", _s.Journal);
    }

    [Fact]
    public void The_record_follows_the_gesture_in_world_units()
    {
        var m = Manager();
        var seen = new List<(Vector3 Press, Vector3 At, Vector3 Delta)>();
        static Vector3 R(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
        // The positions are copied out at once, rounded to hide float error, so later changes to
        // the event object cannot alter what was seen.
        m.OnMove += e => seen.Add((R(e.pressPosition), R(e.position), R(e.detal)));
        SpriteLayerInputManager.TouchEvent? up = null;
        m.OnUp += e => up = e;
        _s.Input.At(1, s => s.Press(new Vector2(160, 640)))
            .At(2, s => s.Move(new Vector2(210, 690)))
            .At(3, s => s.Move(new Vector2(460, 640)))
            .At(4, s => s.Release());
        _s.Host.Frames(5);

        // Pixel (160, 640) is (160 - 360) / 100 = -2 and (640 - 640) / 100 = 0 in world units, at
        // the camera's depth of -10. Each delta is measured from the frame before, not from the
        // press: from (-1.5, 0.5) to (1, 0) is (2.5, -0.5).
        var press = new Vector3(-2, 0, -10);
        Assert.Equal(
        [
            (press, press, Vector3.Zero),
            (press, new Vector3(-1.5f, 0.5f, -10), new Vector3(0.5f, 0.5f, 0)),
            (press, new Vector3(1, 0, -10), new Vector3(2.5f, -0.5f, 0)),
        ], seen);
        // The listener got the manager's own record, which still holds the pressed object and the
        // one under the pointer a frame after the release.
        Assert.Same(m.m_event, up);
        Assert.Equal(new Vector3(1, 0, -10), R(up!.position));
        Assert.Equal("A", up.pressObject!.Name);
        Assert.Equal("B", up.pointerOnObject!.Name);
        Assert.False(m.m_isTouchDown);
    }

    [Theory]
    [InlineData(10000f, "Down:A>- Move:A>A Move:A>- Move:A>A Click:A>A Up:A>A")]
    [InlineData(0.5f, "Down:A>- Move:A>A Move:A>- Move:A>A Up:A>A")]
    public void Moving_far_cancels_a_click_only_under_a_small_move_limit(float limit, string expected)
    {
        // Press at the left edge of A, slide off, come back to its upper right, off C: 2.5 units from the press.
        _s.Places["A-left"] = new(-3.4f, 0);
        // Both places are inside A and the gesture lasts three frames, 0.375 s, so neither the
        // target nor the hold time can cancel the click; only the limit differs between the cases.
        _s.Places["A-right"] = new(-1.2f, 1.2f);
        Listen(Manager(m => m.clickMoveValid = limit));
        _s.Play("p:A-left m:E m:A-right r");
        Assert.Equal(expected, _s.Journal);
    }

    /// <summary>
    /// A plain multicast call in C# stops at the first exception. The second listener and the later
    /// OnUp are heard only if handlers are called one by one and a failure in one is contained.
    /// </summary>
    [Fact]
    public void A_failing_listener_does_not_keep_the_others_from_the_gesture()
    {
        var m = Manager();
        m.OnClick += _ => throw new InvalidOperationException("listener broke");
        m.OnClick += e => _s.Log.Add("second heard it");
        m.OnUp += e => _s.Log.Add("up");
        _s.Play("p:A r");
        Assert.Equal("second heard it up", _s.Journal);
    }

    [Fact]
    public void A_listener_removed_no_longer_hears()
    {
        var m = Manager();
        // A local function, because -= needs a delegate equal to the one added, which a second
        // lambda would not be. After the removal the click falls back to a message, and A has no
        // journal to log it.
        void Click(SpriteLayerInputManager.TouchEvent e) => _s.Log.Add("click");
        m.OnClick += Click;
        _s.Play("p:A r");
        m.OnClick -= Click;
        _s.Play("p:A r");
        Assert.Equal("click", _s.Journal);
    }
}
