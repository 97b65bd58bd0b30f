using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Input;
using Kite.Engine.Physics;
using Kite.Engine.Rendering;
using Kite.Engine.Tweening;
using EngineInput = Kite.Engine.Input.Input;

namespace Kite.Host.Input;

/// <summary>
/// Lets a finger (or the mouse) drag its sprite. A press on this sprite's collider as the topmost one starts the
/// drag at once, after a long press or once the finger moves (<see cref="triggerType"/>); the drag follows that one
/// finger, and at the release names the drop target: the topmost other collider under the pointer within
/// <see cref="dropLayerMask"/>. A drop on nothing goes back to where the drag started the way
/// <see cref="dragBackEffect"/> says (gliding unless told otherwise); a listener of <see cref="onDrop"/> may also send it back
/// (a wrong target) with <see cref="ReturnToStart"/>. The records are the sprite layer's touch events:
/// <c>pressObject</c> is this sprite, <c>pointerOnObject</c> the target under the pointer.
/// </summary>
public sealed class SpriteDrag : Behaviour
{
    const int Mouse = -1;
    const int Idle = -2;

    /// <summary>Layers whose colliders count when the press looks for the topmost sprite.</summary>
    public int layerMask = LayerMask.AllLayers;

    /// <summary>Layers of the drop targets.</summary>
    public int dropLayerMask = LayerMask.AllLayers;

    /// <summary>Ignore presses on interface elements.</summary>
    public bool checkOnUGUI = true;

    /// <summary>How it goes back when dropped on no target (and when a listener sends it back).</summary>
    public DragBackEffect dragBackEffect = DragBackEffect.Glide;

    /// <summary>What starts the drag: a press on the sprite, a move after it, or a long press.</summary>
    public TriggerType triggerType = TriggerType.Press;

    /// <summary>Seconds the glide back takes; 0 jumps.</summary>
    public float returnSeconds = 0.2f;

    /// <summary>Seconds a long press is held before the drag starts.</summary>
    public float longPressSeconds = 0.5f;

    /// <summary>Screen pixels the pointer moves before a move starts the drag, and a long press is given up.</summary>
    public float moveThreshold = 10f;

    /// <summary>Converts screen to world points; the main camera when left empty.</summary>
    public Camera? raycastCamera;

    /// <summary>The record of the drag under way.</summary>
    public SpriteLayerInputManager.TouchEvent? m_event;
    /// <summary>The finger that drags (-1 the mouse, -2 none).</summary>
    public int m_fingerId = Idle;
    /// <summary>Where the sprite was when the drag began: where a miss glides back to.</summary>
    public Vector3 m_startPosition;

    int m_pendingFinger = Idle;
    Vector2 m_pressScreen;
    float m_pressTime;

    /// <summary>The drag began on this sprite, with the touch record.</summary>
    public event Action<SpriteLayerInputManager.TouchEvent>? onDragBegin;
    /// <summary>The dragged sprite moved, with the touch record.</summary>
    public event Action<SpriteLayerInputManager.TouchEvent>? onDrag;
    /// <summary>The sprite was let go, with the touch record: <c>pointerOnObject</c> is the target under it (nil for none).</summary>
    public event Action<SpriteLayerInputManager.TouchEvent>? onDrop;

    /// <summary>Whether a finger or the mouse drags the sprite now.</summary>
    public bool isDragging => m_fingerId != Idle;

    /// <summary>Go back to the start when dropped on no target: <see cref="dragBackEffect"/> is not None.</summary>
    public bool returnOnMiss
    {
        get => dragBackEffect != DragBackEffect.None;
        set => dragBackEffect = !value ? DragBackEffect.None : dragBackEffect == DragBackEffect.None ? DragBackEffect.Glide : dragBackEffect;
    }

    protected override void Start() => m_startPosition = Transform.Position;

    protected override void Update()
    {
        if (GetComponent<Collider2D>() is not { IsActiveAndEnabled: true } own) return;
        if ((raycastCamera is { IsDestroyed: false } ? raycastCamera : Camera.Main) is not { } cam) return;
        if (isDragging) Follow(cam);
        else if (m_pendingFinger != Idle) Wait(cam);
        else TryPress(cam, own);
    }

    void TryPress(Camera cam, Collider2D own)
    {
        int finger;
        Vector2 screen;
        if (EngineInput.TouchCount > 0)
        {
            finger = Idle;
            screen = default;
            foreach (var t in EngineInput.Touches)
            {
                if (t.Phase != TouchPhase.Began || !PressesThis(cam, own, t.Position)) continue;
                finger = t.FingerId;
                screen = t.Position;
                break;
            }
            if (finger == Idle) return;
        }
        else
        {
            if (!EngineInput.GetMouseButtonDown(0)) return;
            var m = EngineInput.MousePosition;
            screen = new Vector2(m.X, m.Y);
            if (!PressesThis(cam, own, screen)) return;
            finger = Mouse;
        }
        if (checkOnUGUI && InputUtil.CheckMouseOnUI()) return;
        m_pendingFinger = finger;
        m_pressScreen = screen;
        m_pressTime = Kite.Engine.Runtime.Time.UnscaledTime;
        if (triggerType == TriggerType.Press) Begin(cam, screen);
    }

    /// <summary>A press waiting to become a drag: it does when held or moved enough, and is given up when lifted
    /// (a tap) or, for a long press, moved away.</summary>
    void Wait(Camera cam)
    {
        if (!Pointer(m_pendingFinger, out var screen, out var over) || over)
        {
            m_pendingFinger = Idle;
            return;
        }
        var moved = Vector2.Distance(screen, m_pressScreen) > moveThreshold;
        if (triggerType == TriggerType.Move)
        {
            if (moved) Begin(cam, screen);
            return;
        }
        if (moved) m_pendingFinger = Idle;
        else if (Kite.Engine.Runtime.Time.UnscaledTime - m_pressTime >= longPressSeconds) Begin(cam, screen);
    }

    void Begin(Camera cam, Vector2 screen)
    {
        Transform.KillTweens();
        m_fingerId = m_pendingFinger;
        m_pendingFinger = Idle;
        m_startPosition = Transform.Position;
        // The grab holds where the press landed, so a drag started by moving does not jump to the finger.
        var pressed = SpritePicking.ToWorld(cam, m_pressScreen);
        m_event = new SpriteLayerInputManager.TouchEvent { pressPosition = pressed, position = pressed, pressObject = GameObject, pointerOnObject = GameObject };
        Listeners.Raise(onDragBegin, m_event, $"SpriteDrag onDragBegin on {GameObject.Name}");
        if (screen != m_pressScreen) Follow(cam);
    }

    bool PressesThis(Camera cam, Collider2D own, Vector2 screen) =>
        SpritePicking.Topmost(SpritePicking.ToWorld(cam, screen), layerMask) == own;

    void Follow(Camera cam)
    {
        if (!Pointer(m_fingerId, out var screen, out var over))
        {
            // The finger vanished without an end (input switched off): drop it where it is, on nothing.
            m_fingerId = Idle;
            if (returnOnMiss) ReturnToStart();
            return;
        }
        var e = m_event!;
        var p = SpritePicking.ToWorld(cam, screen);
        e.detal = p - e.position;
        e.position = p;
        var moved = m_startPosition + (p - e.pressPosition);
        Transform.Position = new Vector3(moved.X, moved.Y, m_startPosition.Z);
        e.pointerOnObject = SpritePicking.TopmostOther(p, dropLayerMask, GameObject)?.GameObject;
        if (!over)
        {
            Listeners.Raise(onDrag, e, $"SpriteDrag onDrag on {GameObject.Name}");
            return;
        }
        m_fingerId = Idle;
        Listeners.Raise(onDrop, e, $"SpriteDrag onDrop on {GameObject.Name}");
        if (returnOnMiss && e.pointerOnObject is null) ReturnToStart();
    }

    /// <summary>The pointer's position this frame, and whether it was lifted; false when it is gone.</summary>
    static bool Pointer(int finger, out Vector2 screen, out bool over)
    {
        screen = default;
        over = false;
        if (finger == Mouse)
        {
            var m = EngineInput.MousePosition;
            screen = new Vector2(m.X, m.Y);
            over = !EngineInput.GetMouseButton(0);
            return true;
        }
        foreach (var t in EngineInput.Touches)
        {
            if (t.FingerId != finger) continue;
            screen = t.Position;
            over = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            return true;
        }
        return false;
    }

    /// <summary>Sends the sprite back to where the last drag started: gliding when that is the effect, else at once.</summary>
    public void ReturnToStart()
    {
        Transform.KillTweens();
        if (dragBackEffect != DragBackEffect.Glide || returnSeconds <= 0) Transform.Position = m_startPosition;
        else Transform.MoveTo(m_startPosition, returnSeconds);
    }
}
