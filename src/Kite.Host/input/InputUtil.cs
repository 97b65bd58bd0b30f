using System.Numerics;
using Kite.Engine.Input;
using Kite.Engine.Runtime;
using Kite.Engine.UI;
using Kite.Engine.UI.Events;
using EngineInput = Kite.Engine.Input.Input;

namespace Kite.Host.Input;

/// <summary>
/// Whether the pointer is over the interface, so that sprite input can leave such presses to the interface.
/// Scripts may set <see cref="isOnUI"/> to make every check report the interface (a modal panel drawn by
/// sprites, for instance).
/// </summary>
public static class InputUtil
{
    /// <summary>The per-runtime part: the override flag and the reused hit list.</summary>
    sealed class State
    {
        public bool IsOnUI;
        public readonly List<RaycastResult> List = [];
    }

    static State S => EngineRuntime.Current.GetSystem(static _ => new State());

    /// <summary>Set it to make the interface hit test say the pointer is on the interface.</summary>
    public static bool isOnUI
    {
        get => S.IsOnUI;
        set => S.IsOnUI = value;
    }

    /// <summary>The reused list of interface hits of the last check.</summary>
    public static List<RaycastResult> m_list => S.List;

    /// <summary>Whether the pointer is over an interface element (or <c>isOnUI</c> is set).</summary>
    public static bool CheckMouseOnUI() => isOnUI || IsPointerOverGameObject();

    /// <summary>
    /// False without an event system. With no touches, whether the mouse is over an element; with touches, true
    /// when any finger is over one, else a full ray cast at the mouse position.
    /// </summary>
    public static bool IsPointerOverGameObject()
    {
        var events = EventSystem.Current;
        if (events is null) return false;
        if (EngineInput.TouchCount == 0) return events.IsPointerOverGameObject();
        foreach (var t in EngineInput.Touches)
            if (events.IsPointerOverGameObject(t.FingerId)) return true;
        var list = m_list;
        var m = EngineInput.MousePosition;
        events.RaycastAll(new Vector2(m.X, m.Y), list);
        var hit = list.Count > 0;
        list.Clear();
        return hit;
    }

    /// <summary>Whether the canvas's own ray caster finds an element at the screen point (pixels, origin bottom left).</summary>
    public static bool IsPointerOverGameObject(Canvas canvas, Vector2 screenPosition)
    {
        if (isOnUI) return true;
        if (EventSystem.Current is null || canvas is null || canvas.IsDestroyed) return false;
        if (canvas.GetComponent<GraphicRaycaster>() is not { } raycaster) return false;
        var list = m_list;
        list.Clear();
        raycaster.Raycast(screenPosition, list);
        var hit = list.Count > 0;
        list.Clear();
        return hit;
    }
}
