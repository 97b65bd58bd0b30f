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

    public PointerEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }

    public int PointerId { get; set; } = MouseId;

    /// <summary>Screen pixels, origin bottom left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>The object the pointer is over (the hit itself, not a parent that handles the events).</summary>
    public GameObject? PointerEnter { get; set; }

    /// <summary>The object that received the press (the handler of pointer down, or of click).</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The object hit by the press, whether it handles it or not.</summary>
    public GameObject? RawPointerPress { get; set; }

    /// <summary>The object that drags with this pointer.</summary>
    public GameObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The objects the pointer is in, from the hit up to its parents.</summary>
    public List<GameObject> Hovered { get; } = [];

    public bool EligibleForClick { get; set; }

    public int ClickCount { get; set; }

    /// <summary>Real seconds since start at the last press.</summary>
    public float ClickTime { get; set; }

    public bool Dragging { get; set; }

    /// <summary>A drag begins only after the pointer moved the event system's threshold; a handler of the
    /// potential drag may clear this to start at once.</summary>
    public bool UseDragThreshold { get; set; } = true;

    internal bool Pressed { get; set; }

    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public bool IsTouch => PointerId >= 0;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} (press {PressPosition}) enter {PointerEnter?.Name ?? "-"} press {PointerPress?.Name ?? "-"} drag {PointerDrag?.Name ?? "-"}";
}
