/*
 * Checks the component that lets a single sprite hear its own down, up and click, by mouse or by
 * finger. Touch adds it to a scene sprite with handlers that write to the shared log, and Play
 * then runs one word of input per frame of 0.125 s. The tests cover one pointer, several fingers
 * with one followed per sprite, presses covered by the interface, and the warning given when a
 * setup can never be pressed.
 */
using Kite.Engine.Core;
using Kite.Host.Input;

namespace Kite.Host.Tests.Input;

public sealed class SpriteTouchTests : IDisposable
{
    readonly SpriteScene _s = new(step: 0.125);

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The sprite is switched off while the component is added, so the mask, the mode and the
    /// handlers are in place before it becomes active. The mask defaults to all layers here, unlike
    /// the component's own, which is empty.
    /// </summary>
    SpriteTouch Touch(string sprite, bool multi, int layerMask = -1, bool checkOnUGUI = true)
    {
        var go = _s.Sprites[sprite];
        go.SetActive(false);
        var t = go.AddComponent<SpriteTouch>();
        t.supportMultiTouch = multi;
        t.layerMask = layerMask;
        t.checkOnUGUI = checkOnUGUI;
        t.onDown += () => _s.Log.Add($"{sprite}.down");
        t.onUp += () => _s.Log.Add($"{sprite}.up");
        t.onClick += () => _s.Log.Add($"{sprite}.click");
        go.SetActive(true);
        return t;
    }

    // One word of input per frame of 0.125 s: four frames are the click time.
    [Theory]
    [InlineData("tap", "p:A r", "A.down A.click A.up")]
    [InlineData("released over B", "p:A m:B r", "A.down A.up")]
    [InlineData("slid off and back", "p:A m:E m:A r", "A.down A.click A.up")]
    [InlineData("held for the click time", "p:A - - - r", "A.down A.up")]
    [InlineData("pressed where C lies above it", "p:AC r", "")]
    [InlineData("a press elsewhere, released over it", "p:B m:A r", "")]
    [InlineData("one finger taps like the mouse", "t0:A tu0", "A.down A.click A.up")]
    public void Single_pointer(string what, string script, string expected)
    {
        Assert.NotNull(what);
        Touch("A", multi: false);
        Touch("C", multi: false, layerMask: 0); // a sprite with no layers hears nothing, but still covers A
        _s.Play(script);
        Assert.Equal(expected, _s.Journal);
    }

    /// <summary>
    /// The script presses three times, on empty space, on A by mouse and on A by finger, so a
    /// warning repeated per press would fail Assert.Single. Each case breaks just one condition.
    /// </summary>
    [Theory]
    [InlineData("reachable", null)]
    [InlineData("no collider", "SpriteTouch on 'Bare' can never be pressed: the object has no 2D collider")]
    [InlineData("the default mask", "SpriteTouch on 'A' can never be pressed: layerMask is empty, the default")]
    [InlineData("a mask without its layer", "SpriteTouch on 'A' can never be pressed: layerMask 256 leaves out the collider's layer 0")]
    [InlineData("no main camera", "SpriteTouch on 'A' can never be pressed: no enabled camera is tagged \"MainCamera\"")]
    public void A_sprite_no_press_can_reach_says_why_once(string what, string? says)
    {
        using var capture = Kite.Engine.Logging.Log.Capture();
        if (what == "no collider")
        {
            var bare = new GameObject("Bare");
            // All layers are allowed, which leaves the missing collider as the only reason to
            // report.
            bare.AddComponent<SpriteTouch>().layerMask = -1;
        }
        else Touch("A", multi: false, layerMask: what switch { "the default mask" => 0, "a mask without its layer" => 1 << 8, _ => -1 });
        if (what == "no main camera") _s.Camera.GameObject.Tag = "Untagged";
        _s.Play("p:E r p:A r t0:A tu0");
        var warnings = capture.Entries.Where(e => e.Level == Kite.Engine.Logging.LogLevel.Warning).Select(e => e.Message);
        if (says is null)
        {
            Assert.Empty(warnings);
            // The mouse tap and the finger tap each give down, click and up.
            Assert.Equal("A.down A.click A.up A.down A.click A.up", _s.Journal);
        }
        else Assert.StartsWith(says, Assert.Single(warnings));
    }

    /// <summary>
    /// In the first case B is held one frame and clicks, while A is held four frames, 0.5 s, and
    /// does not. A finger that slides onto another sprite ends its own press without a click and
    /// does not disturb the finger held there. When a second finger takes a sprite over, there is a
    /// second down without an up between, and the lift of the first finger is not reported.
    /// </summary>
    [Theory]
    [InlineData("A and B held by two fingers, lifted in turn", "t0:A t1:B tu1 - tu0", "A.down B.down B.click B.up A.up")]
    [InlineData("a third finger on empty space changes nothing", "t0:A t1:E+t2:B tu1 tm2:A tu2 tu0", "A.down B.down B.up A.up")]
    [InlineData("the followed finger slides onto the other sprite", "t0:A t1:B tm0:B tu0 tu1", "A.down B.down A.up B.click B.up")]
    [InlineData("a second finger on a held sprite takes it over", "t0:A t1:A tu1 tu0", "A.down A.down A.click A.up")]
    [InlineData("two fingers down in one frame", "t0:A+t1:B tu0+tu1", "A.down B.down A.click A.up B.click B.up")]
    [InlineData("a held finger past the click time", "t0:A - - - tu0", "A.down A.up")]
    [InlineData("without fingers the mouse still works", "p:A r", "A.down A.click A.up")]
    [InlineData("the followed finger vanishes when multi-touch is switched off", "t0:E t1:A single - tu0 tu1 p:A r", "A.down A.up A.down A.click A.up")]
    public void Multi_touch_follows_one_finger_each(string what, string script, string expected)
    {
        Assert.NotNull(what);
        Touch("A", multi: true);
        Touch("B", multi: true);
        _s.Play(script);
        Assert.Equal(expected, _s.Journal);
    }

    /// <summary>
    /// The id is kept, not the finger's place in the list: finger 5 comes second, and must still be
    /// followed once finger 3 is gone. -1 means that no finger is followed. Play adds a frame after
    /// each script, so finger 5 goes down in frame 2 and lifts in frame 6.
    /// </summary>
    [Fact]
    public void The_finger_followed_is_the_one_that_pressed()
    {
        var a = Touch("A", multi: true);
        _s.Play("t3:E t5:A");
        Assert.Equal(5, a.m_fingerId);
        _s.Play("tu3");
        Assert.Equal(5, a.m_fingerId);
        _s.Play("tu5");
        Assert.Equal(-1, a.m_fingerId);
        Assert.Equal("A.down A.up", _s.Journal); // held four frames: no click
    }

    [Fact]
    public void A_sprite_with_the_default_layer_mask_hears_nothing()
    {
        var go = _s.Sprites["A"];
        // Added directly and not through Touch, which would set the mask.
        var t = go.AddComponent<SpriteTouch>();
        t.onDown += () => _s.Log.Add("down");
        _s.Play("p:A r t0:A tu0");
        Assert.Equal("", _s.Journal);
    }

    /// <summary>
    /// U is the same point as A, so without the button these presses would reach A.
    /// </summary>
    [Theory]
    [InlineData(false, "p:U r", "")]
    [InlineData(true, "p:U r", "")]
    [InlineData(true, "t0:U tu0", "")]
    [InlineData(true, "t0:B+t1:U tu0+tu1", "")] // one finger on the interface stops the whole scan
    public void Presses_on_the_interface_are_skipped(bool multi, string script, string expected)
    {
        _s.AddInterface();
        Touch("A", multi);
        Touch("B", multi);
        _s.Play(script);
        Assert.Equal(expected, _s.Journal);
    }

    /// <summary>
    /// The counterpart to the skipped presses: same button and same script, with only checkOnUGUI
    /// turned off.
    /// </summary>
    [Fact]
    public void Without_the_interface_check_a_press_through_the_interface_counts()
    {
        _s.AddInterface();
        Touch("A", multi: false, checkOnUGUI: false);
        _s.Play("p:U r");
        Assert.Equal("A.down A.click A.up", _s.Journal);
    }

    [Fact]
    public void A_disabled_collider_keeps_the_sprite_quiet()
    {
        Touch("A", multi: false);
        // Switched off after the component became active, so the state of the collider has to
        // count at the time of the press.
        _s.Sprites["A"].GetComponent<Kite.Engine.Physics.Collider2D>()!.Enabled = false;
        _s.Play("p:A r");
        Assert.Equal("", _s.Journal);
    }
}
