using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Input;
using Kite.Engine.Physics;
using Kite.Engine.Rendering;
using Kite.Engine.Tweening;
using EngineInput = Kite.Engine.Input.Input;

namespace Kite.Host.Input;

/// <summary>
/// Lets a finger (or the mouse) drag its sprite. The drag starts when the press lands on this sprite's collider
/// as the topmost one, follows that one finger, and at the release names the drop target: the topmost other
/// collider under the pointer within <see cref="dropLayerMask"/>. A drop on nothing glides back to where the drag
/// started when <see cref="returnOnMiss"/> is set; a listener of <see cref="onDrop"/> may also send it back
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

    /// <summary>Glide back to the start when dropped on no target.</summary>
    public bool returnOnMiss = true;

    /// <summary>Seconds the glide back takes; 0 jumps.</summary>
    public float returnSeconds = 0.2f;

    /// <summary>Converts screen to world points; the main camera when left empty.</summary>
    public Camera? raycastCamera;

    /// <summary>The record of the drag under way.</summary>
    public SpriteLayerInputManager.TouchEvent? m_event;
    /// <summary>The finger that drags (-1 the mouse, -2 none).</summary>
    public int m_fingerId = Idle;
    /// <summary>Where the sprite was when the drag began: where a miss glides back to.</summary>
    public Vector3 m_startPosition;

    /// <summary>The drag began on this sprite, with the touch record.</summary>
    public event Action<SpriteLayerInputManager.TouchEvent>? onDragBegin;
    /// <summary>The dragged sprite moved, with the touch record.</summary>
    public event Action<SpriteLayerInputManager.TouchEvent>? onDrag;
    /// <summary>The sprite was let go, with the touch record: <c>pointerOnObject</c> is the target under it (nil for none).</summary>
    public event Action<SpriteLayerInputManager.TouchEvent>? onDrop;

    /// <summary>Whether a finger or the mouse drags the sprite now.</summary>
    public bool isDragging => m_fingerId != Idle;

    protected override void Start() => m_startPosition = Transform.Position;

    protected override void Update()
    {
        if (GetComponent<Collider2D>() is not { IsActiveAndEnabled: true } own) return;
        if ((raycastCamera is { IsDestroyed: false } ? raycastCamera : Camera.Main) is not { } cam) return;
        if (!isDragging) TryBegin(cam, own);
        else Follow(cam);
    }

    void TryBegin(Camera cam, Collider2D own)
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
        Transform.KillTweens();
        m_fingerId = finger;
        m_startPosition = Transform.Position;
        var p = SpritePicking.ToWorld(cam, screen);
        m_event = new SpriteLayerInputManager.TouchEvent { pressPosition = p, position = p, pressObject = GameObject, pointerOnObject = GameObject };
        Listeners.Raise(onDragBegin, m_event, $"SpriteDrag onDragBegin on {GameObject.Name}");
    }

    bool PressesThis(Camera cam, Collider2D own, Vector2 screen) =>
        SpritePicking.Topmost(SpritePicking.ToWorld(cam, screen), layerMask) == own;

    void Follow(Camera cam)
    {
        if (!Pointer(out var screen, out var over)) return;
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

    /// <summary>The followed pointer's position this frame, and whether it was lifted; false when it is gone.</summary>
    bool Pointer(out Vector2 screen, out bool over)
    {
        screen = default;
        over = false;
        if (m_fingerId == Mouse)
        {
            var m = EngineInput.MousePosition;
            screen = new Vector2(m.X, m.Y);
            over = !EngineInput.GetMouseButton(0);
            return true;
        }
        foreach (var t in EngineInput.Touches)
        {
            if (t.FingerId != m_fingerId) continue;
            screen = t.Position;
            over = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            return true;
        }
        // The finger vanished without an end (input switched off): drop it where it is, on nothing.
        m_fingerId = Idle;
        if (returnOnMiss) ReturnToStart();
        return false;
    }

    /// <summary>Sends the sprite back to where the last drag started.</summary>
    public void ReturnToStart()
    {
        Transform.KillTweens();
        if (returnSeconds <= 0) Transform.Position = m_startPosition;
        else Transform.MoveTo(m_startPosition, returnSeconds);
    }
}
