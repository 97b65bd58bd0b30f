using System.Numerics;
using Kite.Engine.Core;

namespace Kite.Engine.UI.Events;

/// <summary>
/// The state of one pointer as events see it: where it is and was pressed, what it hovers, presses and drags.
/// The same record travels with every event of the pointer; handlers read it during the call.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The id of the mouse (its left button) among the pointers.</summary>
    public const int MouseId = -1;

    /// <summary>A new record for the event system.</summary>
    public PointerEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    /// <summary>The event system that reports the pointer.</summary>
    public EventSystem? EventSystem { get; }

    /// <summary>Which pointer: -1 the mouse, 0 and up a finger.</summary>
    public int PointerId { get; set; } = MouseId;

    /// <summary>Screen pixels, origin bottom left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the press began, in screen pixels.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>The object the pointer is over (the hit itself, not a parent that handles the events).</summary>
    public GameObject? PointerEnter { get; set; }

    /// <summary>The object that received the press (the handler of pointer down, or of click).</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The object hit by the press, whether it handles it or not.</summary>
    public GameObject? RawPointerPress { get; set; }

    /// <summary>The object that drags with this pointer.</summary>
    public GameObject? PointerDrag { get; set; }

    /// <summary>What the pointer is over now.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>What the pointer was over at the press.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The objects the pointer is in, from the hit up to its parents.</summary>
    public List<GameObject> Hovered { get; } = [];

    /// <summary>Whether releasing now counts as a click.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Clicks in a row (2 for a double click).</summary>
    public int ClickCount { get; set; }

    /// <summary>Real seconds since start at the last press.</summary>
    public float ClickTime { get; set; }

    /// <summary>Whether the pointer is dragging.</summary>
    public bool Dragging { get; set; }

    /// <summary>A drag begins only after the pointer moved the event system's threshold; a handler of the
    /// potential drag may clear this to start at once.</summary>
    public bool UseDragThreshold { get; set; } = true;

    internal bool Pressed { get; set; }

    /// <summary>Whether a handler has marked the event as handled (<c>Use</c>).</summary>
    public bool Used { get; private set; }

    /// <summary>Marks the event as handled.</summary>
    public void Use() => Used = true;

    internal void Reset() => Used = false;

    /// <summary>Whether the pointer moved since the last frame.</summary>
    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    /// <summary>Whether a finger (not the mouse) makes the event.</summary>
    public bool IsTouch => PointerId >= 0;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} (press {PressPosition}) enter {PointerEnter?.Name ?? "-"} press {PointerPress?.Name ?? "-"} drag {PointerDrag?.Name ?? "-"}";
}
