/*
 * Checks what the static input API reports frame by frame: mouse position and button edges, touch
 * phases, the multi-touch switch, simulated fingers and loss of focus. The constructor puts a
 * scripted source on a runtime with a 1/60 s clock, and At(n, ...) applies an action in frame n.
 * Many theories replay one script and stop after the given frame, so each row is a snapshot of the
 * same sequence. InputApi is an alias because plain Input would mean the namespace here.
 */
using System.Numerics;
using Kite.Engine.Graphics;
using Kite.Engine.Input;
using Kite.Engine.Runtime;
using InputApi = Kite.Engine.Input.Input;

namespace Kite.Engine.Tests.Input;

public sealed class InputTests : IDisposable
{
    // The default headless screen is 720 × 1280.
    const int W = 720, H = 1280;

    readonly EngineRuntime _runtime = new(new EngineOptions { Clock = new FixedStepClock(1.0 / 60) });
    readonly ScriptedInput _script;

    public InputTests() => _script = InputSystem.For(_runtime).UseScripted();

    public void Dispose() => _runtime.Dispose();

    [Theory]
    [InlineData(0f, 0f, 0f, H)]          // top left of the framebuffer is the top of the screen
    [InlineData(10f, 20f, 10f, H - 20)]
    [InlineData(W, H, W, 0f)]
    public void Window_pixels_top_left_become_screen_pixels_bottom_left(float fx, float fy, float sx, float sy)
    {
        // What the player hands the runtime from the window before each frame.
        InputSystem.For(_runtime).Source = new WindowInputSource(_runtime);
        // The window counts y downwards and the screen upwards, so y is flipped against the
        // height: (10,20) becomes (10,1260). This source replaces the scripted one set in the
        // constructor.
        _runtime.WindowEvents = new WindowEvents(false, true, false, new Vector2(fx, fy), MouseLeftDown: true, MouseRightDown: false);
        _runtime.Step();
        Assert.Equal(new Vector3(sx, sy, 0), InputApi.MousePosition);
        Assert.True(InputApi.GetMouseButton(0));
    }

    [Theory]
    // frame, held, went down, went up
    [InlineData(1, false, false, false)]
    [InlineData(2, true, true, false)]
    [InlineData(3, true, false, false)]
    [InlineData(4, false, false, true)]
    [InlineData(5, false, false, false)]
    public void Mouse_button_edges_last_one_frame(int frame, bool held, bool down, bool up)
    {
        _script.At(2, s => s.Press(new Vector2(100, 200))).At(3, s => s.Move(new Vector2(110, 190))).At(4, s => s.Release());
        // The edges are true just in the frame of the change: down in frame 2, up in frame 4,
        // while held covers frames 2 and 3.
        _runtime.Run(frame);
        Assert.Equal((held, down, up), (InputApi.GetMouseButton(0), InputApi.GetMouseButtonDown(0), InputApi.GetMouseButtonUp(0)));
        Assert.False(InputApi.GetMouseButton(1));
        // The position is zero before the first event and keeps its last value after the release.
        Assert.Equal(frame >= 3 ? new Vector3(110, 190, 0) : frame == 2 ? new Vector3(100, 200, 0) : Vector3.Zero, InputApi.MousePosition);
    }

    /// <summary>
    /// Writes touches as "finger:phase@x,y" parted by spaces, in the order reported; no touches
    /// give an empty string.
    /// </summary>
    static string Show(IEnumerable<Touch> touches) =>
        string.Join(" ", touches.Select(t => $"{t.FingerId}:{t.Phase}@{t.Position.X:0},{t.Position.Y:0}"));

    [Theory]
    [InlineData(1, "")]
    [InlineData(2, "0:Began@100,100")]
    [InlineData(3, "0:Moved@150,100 1:Began@400,600")]
    [InlineData(4, "0:Stationary@150,100 1:Moved@420,620")]
    [InlineData(5, "0:Ended@150,100 1:Stationary@420,620")]
    [InlineData(6, "1:Canceled@420,620")]
    [InlineData(7, "")]
    public void Two_fingers_go_through_their_phases(int frame, string expected)
    {
        _script
            .At(2, s => s.TouchDown(0, new Vector2(100, 100)))
            .At(3, s => s.TouchMove(0, new Vector2(150, 100)).TouchDown(1, new Vector2(400, 600)))
            .At(4, s => s.TouchMove(1, new Vector2(420, 620)))
            .At(5, s => s.TouchUp(0))
            .At(6, s => s.TouchCancel(1));
        // A finger is still listed in the frame it lifts or is cancelled, and is gone in the next:
        // finger 0 ends in frame 5 and is missing in frame 6.
        _runtime.Run(frame);
        Assert.Equal(expected, Show(InputApi.Touches));
        // The empty case is separate because splitting an empty string still gives one piece.
        Assert.Equal(expected.Length == 0 ? 0 : expected.Split(' ').Length, InputApi.TouchCount);
    }

    [Fact]
    public void Touch_delta_is_the_move_since_the_last_frame()
    {
        _script.At(1, s => s.TouchDown(3, new Vector2(10, 10))).At(2, s => s.TouchMove(3, new Vector2(15, 7)));
        _runtime.Run(2);
        // GetTouch takes a position in the list, not a finger id: index 0 returns finger 3, and
        // index 1 is out of range with one touch.
        var t = InputApi.GetTouch(0);
        // (15,7) - (10,10) = (5,-3); the sign shows the direction of the move.
        Assert.Equal(new Vector2(5, -3), t.DeltaPosition);
        Assert.Throws<ArgumentOutOfRangeException>(() => InputApi.GetTouch(1));
    }

    [Theory]
    [InlineData(2, "0:Began@10,10")]
    [InlineData(3, "0:Stationary@10,10")]   // finger 1 came down beside it: not reported
    [InlineData(4, "0:Ended@10,10")]
    [InlineData(5, "")]                      // finger 1 is still down but stays unreported
    [InlineData(6, "")]
    [InlineData(7, "2:Began@30,30")]         // a new finger after both lifted is followed
    public void With_multi_touch_off_only_the_first_finger_counts(int frame, string expected)
    {
        // Switched off before any finger lands, so finger 0 is the one followed. Finger 1 doesn't
        // take over when finger 0 lifts, even though it is still down and moving.
        InputApi.MultiTouchEnabled = false;
        _script
            .At(2, s => s.TouchDown(0, new Vector2(10, 10)))
            .At(3, s => s.TouchDown(1, new Vector2(20, 20)))
            .At(4, s => s.TouchUp(0))
            .At(5, s => s.TouchMove(1, new Vector2(25, 25)))
            .At(6, s => s.TouchUp(1))
            .At(7, s => s.TouchDown(2, new Vector2(30, 30)));
        _runtime.Run(frame);
        Assert.Equal(expected, Show(InputApi.Touches));
    }

    [Fact]
    public void Turning_multi_touch_off_with_two_fingers_down_keeps_following_one()
    {
        _script.At(2, s => s.TouchDown(4, new Vector2(10, 10)).TouchDown(7, new Vector2(20, 20)));
        _runtime.Run(2);
        Assert.Equal(2, InputApi.TouchCount);
        InputApi.MultiTouchEnabled = false;
        _runtime.Step();
        // The finger that came down first stays under its own id and position; finger 7 drops out
        // of the list without a closing phase.
        Assert.Equal("4:Stationary@10,10", Show(InputApi.Touches));
    }

    [Theory]
    [InlineData(2, true, "0:Began@100,200 1:Began@620,1080")]
    [InlineData(3, true, "0:Moved@110,200 1:Moved@610,1080")]
    [InlineData(4, true, "0:Ended@110,200 1:Ended@610,1080")]
    [InlineData(2, false, "")]               // without the key the mouse is only the mouse
    public void The_second_finger_key_mirrors_the_mouse_about_the_screen_centre(int frame, bool key, string expected)
    {
        // The mirror is the screen size minus the mouse position: (100,200) gives (720 - 100, 1280
        // - 200) = (620,1080). A move of 10 to the right therefore takes the second finger 10 to
        // the left.
        _script.SecondFingerKey = key;
        _script.At(2, s => s.Press(new Vector2(100, 200))).At(3, s => s.Move(new Vector2(110, 200))).At(4, s => s.Release());
        _runtime.Run(frame);
        Assert.Equal(expected, Show(InputApi.Touches));
        // The mouse button is still reported as held while the fingers are simulated, until the
        // release in frame 4.
        Assert.Equal(frame < 4, InputApi.GetMouseButton(0));
    }

    [Fact]
    public void Losing_focus_cancels_the_fingers()
    {
        // The script never lifts the fingers, so it is the lost focus alone that cancels them, at
        // their last positions.
        _script.At(2, s => s.TouchDown(0, new Vector2(5, 5)).TouchDown(1, new Vector2(6, 6))).At(3, s => s.Focused = false);
        _runtime.Run(3);
        Assert.Equal("0:Canceled@5,5 1:Canceled@6,6", Show(InputApi.Touches));
        _runtime.Step();
        Assert.Equal(0, InputApi.TouchCount);
    }

    [Fact]
    public void Input_is_read_before_the_behaviours_update()
    {
        var seen = new List<bool>();
        var go = new Kite.Engine.Core.GameObject("reader");
        go.AddComponent<DownReader>().Seen = seen;
        _script.At(3, s => s.Press(Vector2.One)).At(4, s => s.Release());
        _runtime.Run(5);
        // One entry per frame. The third is true, so Update sees the press in the very frame it
        // arrives, not one later.
        Assert.Equal([false, false, true, false, false], seen);
    }

    /// <summary>
    /// Stores what a behaviour sees during its own Update, which can differ from what a test reads
    /// after the frame.
    /// </summary>
    sealed class DownReader : Kite.Engine.Core.Behaviour
    {
        public List<bool> Seen { get; set; } = [];
        protected override void Update() => Seen.Add(InputApi.GetMouseButtonDown(0));
    }
}
