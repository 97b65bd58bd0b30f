/*
 * Checks dragging on two surfaces: sprites moved in world space and interface elements moved on a
 * canvas. The sprite tests attach a drag component through Drag, play a script of one word per
 * frame, and compare the shared journal and the end position read by At. The interface tests build
 * a canvas with a card and a target through Interface, then schedule presses and moves in pixels
 * at numbered frames. The clock steps an eighth of a second per frame, so long presses and glides
 * are counted in frames.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.UI;
using Kite.Engine.UI.Events;
using Kite.Host.Input;

namespace Kite.Host.Tests.Input;

public sealed class DragTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so no sprite position, log entry or
    /// frame count carries over from one case to the next.
    /// </summary>
    readonly SpriteScene _s = new(step: 0.125);

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The entries are written from inside the events, so the journal shows their order as well as
    /// their targets; a drop on nothing reads "-". With returnSeconds at 0 a missed sprite is back
    /// before Play returns, which lets tests compare end positions exactly. Tests about the glide
    /// set it again on the returned component.
    /// </summary>
    SpriteDrag Drag(string sprite, int dropMask = -1, bool returnOnMiss = true)
    {
        var d = _s.Sprites[sprite].AddComponent<SpriteDrag>();
        d.dropLayerMask = dropMask;
        d.returnOnMiss = returnOnMiss;
        d.returnSeconds = 0;
        d.onDragBegin += e => _s.Log.Add($"{sprite}.begin");
        d.onDrop += e => _s.Log.Add($"{sprite}.drop:{e.pointerOnObject?.Name ?? "-"}");
        return d;
    }

    /// <summary>
    /// Rounded to three decimals, because going from pixels to world units leaves small float
    /// errors that would fail an exact comparison.
    /// </summary>
    Vector2 At(string sprite)
    {
        var p = _s.Sprites[sprite].Transform.Position;
        return new Vector2(MathF.Round(p.X, 3), MathF.Round(p.Y, 3));
    }

    // Places: A (-2, 0), B (2, 0), C over A's right part (AC), L on layer 8 over B's corner (BL), E and F empty.
    [Theory]
    [InlineData("dropped on B", "p:A m:E m:B r", -1, "A.begin A.drop:B", "A", 2f, 0f)]
    [InlineData("dropped on nothing: back to the start", "p:A m:E r", -1, "A.begin A.drop:-", "A", -2f, 0f)]
    [InlineData("only targets on the drop layers count", "p:A m:B r", 1 << 8, "A.begin A.drop:-", "A", -2f, 0f)]
    [InlineData("a target on the drop layers", "p:A m:BL r", 1 << 8, "A.begin A.drop:L", "A", 3f, 1f)]
    [InlineData("the sprite on top is the one that moves", "p:AC m:F r", -1, "C.begin C.drop:-", "C", -1f, 0f)]
    [InlineData("a press beside the sprites drags nothing", "p:E m:B r", -1, "", "A", -2f, 0f)]
    [InlineData("a finger drags like the mouse", "t0:A tm0:B tu0", -1, "A.begin A.drop:B", "A", 2f, 0f)]
    public void A_sprite_follows_the_pointer_and_is_dropped(string what, string script, int dropMask, string expected, string moved, float x, float y)
    {
        // The text only labels the case in the test output; this assert makes use of the
        // parameter.
        Assert.NotNull(what);
        // A and C both listen and C covers A's right part, so the journal also shows that a press
        // at AC starts one drag, not two.
        Drag("A", dropMask);
        Drag("C", dropMask);
        _s.Play(script);
        Assert.Equal(expected, _s.Journal);
        Assert.Equal(new Vector2(x, y), At(moved));
    }

    // Frames are an eighth of a second: four still frames make the half-second long press.
    [Theory]
    [InlineData("a press drags at once", TriggerType.Press, "p:A m:B r", "A.begin A.drop:B", 2f, 0f)]
    [InlineData("a tap is no move", TriggerType.Move, "p:A - r", "", -2f, 0f)]
    [InlineData("moving starts it, the grab kept", TriggerType.Move, "p:A m:B r", "A.begin A.drop:B", 2f, 0f)]
    [InlineData("held long enough", TriggerType.LongPress, "p:A - - - - m:B r", "A.begin A.drop:B", 2f, 0f)]
    [InlineData("moved before the long press was over", TriggerType.LongPress, "p:A - m:B - - - r", "", -2f, 0f)]
    [InlineData("let go before the long press was over", TriggerType.LongPress, "p:A - r - - - -", "", -2f, 0f)]
    public void What_starts_a_sprite_drag(string what, TriggerType trigger, string script, string expected, float x, float y)
    {
        Assert.NotNull(what);
        // In the case that moves too early, one still frame is 0.125 s, short of the half second,
        // and the three still frames after the move must not start the drag late.
        Drag("A").triggerType = trigger;
        _s.Play(script);
        Assert.Equal(expected, _s.Journal);
        Assert.Equal(new Vector2(x, y), At("A"));
    }

    /// <summary>
    /// Play runs one frame past the release, so the position is first read while a two-frame glide
    /// of 0.25 s is still under way. NaN marks that case, where only "neither here nor there" is
    /// checked and no exact point.
    /// </summary>
    [Theory]
    [InlineData(DragBackEffect.None, 0f, 4f)]   // stays where it was dropped
    [InlineData(DragBackEffect.Jump, -2f, 0f)]  // back in the frame of the drop, the glide's time notwithstanding
    [InlineData(DragBackEffect.Glide, float.NaN, float.NaN)] // on the way: the glide takes two frames
    public void How_a_sprite_dropped_on_nothing_goes_back(DragBackEffect effect, float x, float y)
    {
        var d = Drag("A");
        d.dragBackEffect = effect;
        d.returnSeconds = 0.25f;
        _s.Play("p:A m:E r");
        var after = At("A");
        // The drop point (0, 4) and the start (-2, 0) are about 4.47 units apart, so being more
        // than 0.3 from both means the sprite has left one and not reached the other.
        if (float.IsNaN(x)) Assert.True(Vector2.Distance(after, new(0, 4)) > 0.3f && Vector2.Distance(after, new(-2, 0)) > 0.3f, $"{effect}: at {after}");
        else Assert.Equal(new Vector2(x, y), after);
        // Three more frames outlast the glide, so Jump and Glide must now agree, while None must
        // still be at the drop point.
        _s.Host.Frames(3);
        Assert.Equal(effect == DragBackEffect.None ? new Vector2(0, 4) : new Vector2(-2, 0), At("A"));
    }

    /// <summary>
    /// Each drag belongs to its own finger. Finger 1 lifts while finger 0 is still down, so B's
    /// drop is expected before A's although A was picked up first, and each sprite must return to
    /// its own start.
    /// </summary>
    [Fact]
    public void Two_fingers_drag_two_sprites_at_once()
    {
        Drag("A");
        Drag("B");
        _s.Places["A+1"] = new(-1, 3);
        _s.Places["B-1"] = new(1, -3);
        _s.Play("t0:A t1:B tm0:A+1+tm1:B-1 tu1 tm0:E tu0");
        Assert.Equal("A.begin B.begin B.drop:- A.drop:-", _s.Journal);
        Assert.Equal(new Vector2(-2, 0), At("A"));
        Assert.Equal(new Vector2(2, 0), At("B"));
    }

    [Fact]
    public void A_drop_listener_can_send_the_sprite_back_from_a_wrong_target()
    {
        var d = Drag("A");
        // B is a valid target, so returnOnMiss does not apply and the sprite would otherwise stay
        // at (2, 0). ReturnToStart is called from inside the drop event, so it has to work while
        // the drop is still being handled and leave the drag ended.
        d.onDrop += e => { if (e.pointerOnObject?.Name == "B") d.ReturnToStart(); };
        _s.Play("p:A m:B r");
        Assert.Equal(new Vector2(-2, 0), At("A"));
        Assert.False(d.isDragging);
    }

    [Fact]
    public void The_glide_back_takes_its_time()
    {
        var d = Drag("A");
        // Half a second is four frames. The first reading comes one frame after the release, so Y
        // must lie strictly between 4 at E and 0 at the start; four more frames finish the way.
        d.returnSeconds = 0.5f;
        _s.Play("p:A m:E r");
        var half = At("A");
        Assert.True(half.Y > 0 && half.Y < 4, $"half way back at {half}");
        _s.Host.Frames(4);
        Assert.Equal(new Vector2(-2, 0), At("A"));
    }

    (GameObject Element, GameObject Target, List<string> Log) Interface()
    {
        // The raycaster finds the element under a pixel and the event system sends it the pointer
        // events, so the interface tests need both besides the canvas.
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        // Places a 100-pixel box by its offset from the middle of the 720x1280 screen: the card at
        // (-200, 0) is centred on pixel (160, 640), the target at (200, 300) on pixel (560, 940).
        GameObject Box(string name, Vector2 at)
        {
            var go = new GameObject(name);
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(canvasGo.Transform, worldPositionStays: false);
            rt.SizeDelta = new Vector2(100, 100);
            rt.AnchoredPosition = at;
            go.AddComponent<Image>();
            return go;
        }
        var target = Box("Target", new Vector2(200, 300));
        var element = Box("Card", new Vector2(-200, 0)); // drawn last: above the target
        return (element, target, _s.Log);
    }

    /// <summary>
    /// The card moves by as many pixels as the pointer: (-200, 0) plus (400, 300) is (200, 300),
    /// the target's centre. With -300 there is nothing under the pointer, so the card goes back to
    /// its own anchor.
    /// </summary>
    [Theory]
    [InlineData(400f, 300f, "begin drop:Target", 200f, 300f)]
    [InlineData(400f, -300f, "begin drop:-", -200f, 0f)]
    public void An_interface_element_is_dragged_and_dropped(float dx, float dy, string expected, float x, float y)
    {
        var (element, _, log) = Interface();
        var drag = element.AddComponent<UIDrag>();
        drag.onDragBegin += _ => log.Add("begin");
        drag.onDrop += _ => log.Add($"drop:{drag.dropObject?.Name ?? "-"}");
        var from = new Vector2(160, 640);
        // These are frame numbers counted from the start of the scene, unlike Play, which counts
        // on from the current frame, so no frame may run before this.
        _s.Input.At(1, s => s.Press(from)).At(2, s => s.Move(from + new Vector2(dx / 2, dy / 2)))
            .At(3, s => s.Move(from + new Vector2(dx, dy))).At(4, s => s.Release());
        _s.Host.Frames(5);
        Assert.Equal(expected, string.Join(" ", log));
        Assert.Equal(new Vector2(x, y), ((RectTransform)element.Transform).AnchoredPosition);
    }

    [Theory]
    [InlineData("a press drags without moving", TriggerType.Press, "d - u", "begin drop:-")]
    [InlineData("a press and no move is no drag", TriggerType.Move, "d - u", "")]
    [InlineData("a long press, then the move", TriggerType.LongPress, "d - - - - - m m u", "begin drop:Target")]
    [InlineData("a move before the long press is over", TriggerType.LongPress, "d m m - - - - u", "")]
    public void What_starts_an_interface_drag(string what, TriggerType trigger, string steps, string expected)
    {
        var (element, _, log) = Interface();
        var drag = element.AddComponent<UIDrag>();
        drag.triggerType = trigger;
        drag.dragBackEffect = DragBackEffect.Glide;
        drag.onDragBegin += _ => log.Add("begin");
        drag.onDrop += _ => log.Add($"drop:{drag.dropObject?.Name ?? "-"}");
        var from = new Vector2(160, 640);
        var moves = 0;
        var words = steps.Split(' ');
        for (var i = 0; i < words.Length; i++)
        {
            var frame = i + 1;
            switch (words[i])
            {
                case "d": _s.Input.At(frame, s => s.Press(from)); break;
                case "u": _s.Input.At(frame, s => s.Release()); break;
                case "m":
                    // Worked out while scheduling, so each lambda keeps its own point: the first
                    // "m" is (200, 150) from the press, the second (400, 300), which is the
                    // target. A "-" matches no case and leaves its frame without input.
                    var to = from + new Vector2(200, 150) * ++moves;
                    _s.Input.At(frame, s => s.Move(to));
                    break;
            }
        }
        _s.Host.Frames(words.Length + 1);
        Assert.True(expected == string.Join(" ", log), $"{what}: {string.Join(" ", log)}");
        // Only a drag that never began has a fixed end position here; after a miss the card may
        // still be gliding.
        if (expected == "") Assert.Equal(new Vector2(-200, 0), ((RectTransform)element.Transform).AnchoredPosition);
    }

    /// <summary>
    /// The first press and release give a click. The second gesture lets go over the target, so it
    /// gives no click, and the target hears the drop before the card hears the end of the drag.
    /// </summary>
    [Fact]
    public void The_event_trigger_listener_hands_the_element_to_one_hook_per_event()
    {
        var (element, target, log) = Interface();
        var listener = EventTriggerListener.Get(element);
        // Get must return the listener already on the element; a second one would split the hooks
        // between two components.
        Assert.Same(listener, EventTriggerListener.Get(element));
        listener.onDown = (go, e) => log.Add($"down:{go.Name}");
        listener.onClick = (go, e) => log.Add($"first:{go.Name}");
        listener.onClick = (go, e) => log.Add($"click:{go.Name}"); // assigning replaces
        listener.onBeginDrag = (go, e) => log.Add("begin");
        listener.onEndDrag = (go, e) => log.Add("end");
        EventTriggerListener.Get(target).onDrop = (go, e) => log.Add($"dropped on {go.Name}:{e.PointerDrag?.Name}");
        _s.Input.At(1, s => s.Press(new Vector2(160, 640))).At(2, s => s.Release())
            .At(3, s => s.Press(new Vector2(160, 640))).At(4, s => s.Move(new Vector2(400, 800)))
            .At(5, s => s.Move(new Vector2(560, 940))).At(6, s => s.Release());
        _s.Host.Frames(7);
        Assert.Equal("down:Card click:Card down:Card begin dropped on Target:Card end", string.Join(" ", log));
    }
}
