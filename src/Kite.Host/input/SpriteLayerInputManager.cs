using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Physics;
using Kite.Engine.Rendering;
using Kite.Engine.Runtime;
using EngineInput = Kite.Engine.Input.Input;

namespace Kite.Host.Input;

/// <summary>
/// One per scene: follows the primary pointer over the 2D sprites and reports presses, moves, releases and clicks
/// with a <see cref="TouchEvent"/>. Listeners of an event get it; an event without listeners goes as a message of
/// its name to <see cref="messageReceiver"/>, or else to the sprite under the pointer and the sprite pressed.
/// Frames with more than one finger on the screen are left alone (pinches and two-hand play are not taps).
/// </summary>
public sealed class SpriteLayerInputManager : Behaviour
{
    /// <summary>One gesture, from the press to the release. Positions are world units.</summary>
    public sealed class TouchEvent
    {
        /// <summary>Where the press happened, in world units.</summary>
        public Vector3 pressPosition;
        /// <summary>Where the pointer is now (or was released), in world units.</summary>
        public Vector3 position;

        /// <summary>Movement since the gesture's previous frame.</summary>
        public Vector3 detal;

        /// <summary>The sprite pressed; null when the press hit no collider.</summary>
        public GameObject? pressObject;

        /// <summary>The sprite under the pointer now.</summary>
        public GameObject? pointerOnObject;

        public override string ToString() =>
            $"TouchEvent(press {pressObject?.Name ?? "-"} at {pressPosition}, on {pointerOnObject?.Name ?? "-"} at {position})";
    }

    /// <summary>Ignore presses that land on an interface element.</summary>
    public bool isCheckOnUGUI = true;

    /// <summary>Layers whose 2D colliders can be hit.</summary>
    public int layerMask = LayerMask.AllLayers;

    /// <summary>Converts screen to world points; the main camera when left empty.</summary>
    public Camera? raycastCamera;

    /// <summary>When set, gets every message instead of the sprites.</summary>
    public GameObject? messageReceiver;

    /// <summary>Longest press, in seconds, that still counts as a click.</summary>
    public float clickDelta = 0.5f;

    /// <summary>Longest press-to-release distance, in world units, for a click on a sprite.</summary>
    public float clickMoveValid = 10000f;

    /// <summary>The same for a click on empty space.</summary>
    public float clickNoneMoveValid = 10000f;

    /// <summary>The record of the gesture under way.</summary>
    public TouchEvent? m_event;
    /// <summary>Whether the pointer is held.</summary>
    public bool m_isTouchDown;
    /// <summary>When the press began, in real seconds since start.</summary>
    public float m_touchTimeDelta;
    /// <summary>The collider hit last.</summary>
    public Collider2D? m_touchTarget;

    /// <summary>A short press and release on one sprite (shorter than <c>clickDelta</c>), with the gesture's record.</summary>
    public event Action<TouchEvent>? OnClick;
    /// <summary>The pointer let go (after every press, also one that hit nothing), with the gesture's record.</summary>
    public event Action<TouchEvent>? OnUp;
    /// <summary>A press on a sprite of the mask's layers, with the gesture's record.</summary>
    public event Action<TouchEvent>? OnDown;
    /// <summary>A short press and release on empty space, with the gesture's record.</summary>
    public event Action<TouchEvent>? OnClickNone;
    /// <summary>Every frame the pointer is held, with the gesture's record.</summary>
    public event Action<TouchEvent>? OnMove;

    protected override void Start()
    {
        if (raycastCamera is null) raycastCamera = Camera.Main;
    }

    protected override void Update()
    {
        if (EngineInput.TouchCount > 1) return;
        var pointer = PrimaryPointer.Now;
        if (pointer.Down)
        {
            if (isCheckOnUGUI && InputUtil.CheckMouseOnUI()) return;
            // A scene whose camera came after this component: take the main camera once it exists.
            if (raycastCamera is not { IsDestroyed: false } && (raycastCamera = Camera.Main) is null) return;
            m_isTouchDown = true;
            Press(pointer.Position);
        }
        else
        {
            if (!m_isTouchDown) return;
            if (pointer.Up)
            {
                m_isTouchDown = false;
                Release(pointer.Position);
            }
        }
        if (m_isTouchDown && pointer.Held) Move(pointer.Position);
    }

    bool ToWorld(Vector2 screen, out Vector3 world)
    {
        world = default;
        if (raycastCamera is not { IsDestroyed: false } cam) return false;
        world = SpritePicking.ToWorld(cam, screen);
        return true;
    }

    void Press(Vector2 screen)
    {
        m_touchTimeDelta = Time.RealtimeSinceStartup;
        ToWorld(screen, out var p);
        m_event = new TouchEvent { pressPosition = p, position = p };
        m_touchTarget = SpritePicking.Topmost(p, layerMask);
        if (m_touchTarget is null) return;
        m_event.pressObject = m_touchTarget.GameObject;
        Report(OnDown, nameof(OnDown));
    }

    void Move(Vector2 screen)
    {
        if (m_event is null || !ToWorld(screen, out var p)) return;
        m_event.detal = p - m_event.position;
        m_event.position = p;
        m_touchTarget = SpritePicking.Topmost(p, layerMask);
        m_event.pointerOnObject = m_touchTarget?.GameObject;
        Report(OnMove, nameof(OnMove));
    }

    void Release(Vector2 screen)
    {
        if (m_event is not { } e) return;
        if (ToWorld(screen, out var p)) e.position = p;
        m_touchTarget = SpritePicking.Topmost(e.position, layerMask);
        var quick = Time.RealtimeSinceStartup - m_touchTimeDelta < clickDelta;
        var distance = Vector3.Distance(e.pressPosition, e.position);
        if (m_touchTarget is not null)
        {
            e.pointerOnObject = m_touchTarget.GameObject;
            if (quick && ReferenceEquals(e.pressObject, e.pointerOnObject) && distance < clickMoveValid) Report(OnClick, nameof(OnClick));
        }
        else
        {
            if (e.pressObject is null && quick && distance < clickNoneMoveValid) Report(OnClickNone, nameof(OnClickNone));
            e.pointerOnObject = null;
        }
        Report(OnUp, nameof(OnUp));
    }

    void Report(Action<TouchEvent>? listeners, string message)
    {
        var e = m_event!;
        if (listeners is not null)
        {
            Listeners.Raise(listeners, e, $"SpriteLayerInputManager {message} listener");
            return;
        }
        if (SpritePicking.Alive(messageReceiver) is { } receiver)
        {
            receiver.SendMessage(message, e);
            return;
        }
        var on = SpritePicking.Alive(e.pointerOnObject);
        on?.SendMessage(message, e);
        if (SpritePicking.Alive(e.pressObject) is { } pressed && !ReferenceEquals(pressed, on)) pressed.SendMessage(message, e);
    }
}
