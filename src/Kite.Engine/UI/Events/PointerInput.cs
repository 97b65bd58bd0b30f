/*
 * Compares each reported pointer with its stored record and turns the differences into event
 * calls. EventSystem.Process calls Process, which finds or creates the record for an id and hands
 * it to Step; Step ray casts, then runs Press, Release, EnterExit and Drag in an order that
 * handlers observe. The records are the memory between frames, while the other collections are
 * scratch space refilled on use. Events go out through ExecuteEvents, which catches handler
 * exceptions, so a throwing handler does not leave a transition half done.
 */
using Kite.Engine.Core;
using Kite.Engine.Runtime;

namespace Kite.Engine.UI.Events;

/// <summary>
/// The per-pointer state machine of the event system. For each pointer and frame: a press delivers enter
/// (fingers), down and the potential drag; moving past the threshold begins a drag, later moves drag; a release
/// delivers up, click (released over the pressed object), drop and end drag; fingers leave on release, the
/// mouse when it moves off.
/// </summary>
internal sealed class PointerInput(EventSystem system)
{
    /// <summary>
    /// A record lives as long as its id keeps being reported, then Process closes and removes it.
    /// </summary>
    readonly Dictionary<int, PointerEventData> _data = [];
    readonly List<PointerState> _states = [];
    readonly List<int> _gone = [];
    readonly HashSet<int> _seen = [];
    readonly List<RaycastResult> _hits = [];

    public PointerEventData? Get(int id) => _data.GetValueOrDefault(id);

    public void Process(IPointerSource? source)
    {
        _states.Clear();
        source?.GetPointers(_states);
        _seen.Clear();
        foreach (var s in _states)
        {
            // When a source lists an id twice, the first entry counts; a second Step would
            // overwrite this frame's Delta.
            if (!_seen.Add(s.PointerId)) continue;
            var isNew = !_data.TryGetValue(s.PointerId, out var d);
            if (isNew)
            {
                // Starting at the reported position makes the first Delta zero instead of a jump
                // from the origin.
                d = new PointerEventData(system) { PointerId = s.PointerId, Position = s.Position };
                _data[s.PointerId] = d;
            }
            Step(d!, s.Position, s.Pressed);
        }
        // Pointers no longer reported: a lifted finger, or a mouse that went away.
        _gone.Clear();
        // Ids are collected first because closing a pointer runs handlers and removes records,
        // which must not happen during this enumeration.
        foreach (var id in _data.Keys)
            if (!_seen.Contains(id)) _gone.Add(id);
        foreach (var id in _gone)
        {
            var d = _data[id];
            // Releasing at the last known position ray casts there again, so a finger that simply
            // vanishes can still click or drop.
            if (d.Pressed) Step(d, d.Position, pressed: false);
            EnterExit(d, null);
            _data.Remove(id);
        }
    }

    /// <summary>Ends every press and hover (the event system was disabled).</summary>
    public void ReleaseAll()
    {
        foreach (var d in _data.Values)
        {
            // With no object under the pointer, handlers get up and end drag, but no click or
            // drop.
            if (d.Pressed) Release(d, null);
            EnterExit(d, null);
        }
        _data.Clear();
    }

    void Step(PointerEventData d, System.Numerics.Vector2 position, bool pressed)
    {
        d.Reset();
        d.Delta = position - d.Position;
        d.Position = position;
        var hitList = _hits;
        system.RaycastAll(position, hitList);
        d.PointerCurrentRaycast = hitList.Count > 0 ? hitList[0] : default;
        var current = hitList.Count > 0 ? hitList[0].GameObject : null;

        var pressedNow = pressed && !d.Pressed;
        var releasedNow = !pressed && d.Pressed;

        if (pressedNow)
        {
            // Gives a finger its enter before its down.
            if (d.IsTouch) EnterExit(d, current);
            Press(d, current);
        }
        // Runs before the hover update below, so a lifted finger gets up, click and drop before
        // exit.
        if (releasedNow) Release(d, current);
        // A finger hovers only while it touches; the mouse whenever it is over something.
        if (!d.IsTouch || pressed) EnterExit(d, current);
        else if (releasedNow) EnterExit(d, null);
        // The frame of the press never drags; the earliest drag comes with the next frame's
        // movement.
        if (pressed && !pressedNow) Drag(d);
    }

    void Press(PointerEventData d, GameObject? current)
    {
        d.Pressed = true;
        d.EligibleForClick = true;
        d.Delta = default;
        d.Dragging = false;
        // Restored before the potential drag event below, so a handler that clears it affects this
        // press only.
        d.UseDragThreshold = true;
        d.PressPosition = d.Position;
        d.PointerPressRaycast = d.PointerCurrentRaycast;

        // An object with only a click handler still becomes PointerPress. If a child takes the
        // down and its parent the click, PointerPress is the child and Release sends no click.
        var pressed = ExecuteEvents.ExecuteHierarchy(current, d, ExecuteEvents.PointerDown)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        var now = (float)(EngineRuntime.CurrentOrNull?.Time.RealtimeSinceStartup ?? 0);
        d.ClickCount = ReferenceEquals(pressed, d.PointerPress) && now - d.ClickTime < system.MultiClickTime ? d.ClickCount + 1 : 1;
        d.ClickTime = now;
        d.PointerPress = pressed;
        d.RawPointerPress = current;

        d.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (d.PointerDrag is not null) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.InitializePotentialDrag);
    }

    void Release(PointerEventData d, GameObject? current)
    {
        d.Pressed = false;
        // Up goes to the pressed object wherever the pointer is now.
        ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (d.EligibleForClick && clickHandler is not null && ReferenceEquals(d.PointerPress, clickHandler))
            ExecuteEvents.Execute(clickHandler, d, ExecuteEvents.PointerClick);
        // Drop comes before end drag, while PointerDrag and Dragging are still set for its
        // handlers to read.
        if (d.PointerDrag is not null && d.Dragging) ExecuteEvents.ExecuteHierarchy(current, d, ExecuteEvents.Drop);
        d.EligibleForClick = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        if (d.PointerDrag is not null && d.Dragging) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.EndDrag);
        d.Dragging = false;
        d.PointerDrag = null;
    }

    void Drag(PointerEventData d)
    {
        // A pointer held still sends no drag events, even in the middle of a drag.
        if (d.PointerDrag is null || d.PointerDrag.IsDestroyed || !d.IsPointerMoving()) return;
        if (!d.Dragging && ShouldStartDrag(d))
        {
            ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.BeginDrag);
            d.Dragging = true;
        }
        if (!d.Dragging) return;
        // Dragging something other than what was pressed ends that press without a click.
        if (!ReferenceEquals(d.PointerPress, d.PointerDrag))
        {
            // Happens once per press, since PointerPress is null afterwards and Execute ignores
            // null.
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUp);
            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
        }
        ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.Drag);
    }

    bool ShouldStartDrag(PointerEventData d)
    {
        if (!d.UseDragThreshold) return true;
        var t = system.PixelDragThreshold;
        // Compares squares to avoid a root: with a threshold of 10, a move of (6, 8) gives 100 and
        // starts the drag, while (5, 8) gives 89 and does not.
        return (d.PressPosition - d.Position).LengthSquared() >= t * t;
    }

    /// <summary>Exits the objects left (hit first, then its parents) and enters the new ones, up to the common parent.</summary>
    static void EnterExit(PointerEventData d, GameObject? target)
    {
        if (target is null || d.PointerEnter is null || d.PointerEnter.IsDestroyed)
        {
            // Uses the Hovered list because a destroyed PointerEnter offers no parent chain to
            // walk; the copy allows handlers to change the list.
            foreach (var h in d.Hovered.ToArray()) ExecuteEvents.Execute(h, d, ExecuteEvents.PointerExit);
            d.Hovered.Clear();
            d.PointerEnter = null;
            if (target is null) return;
        }
        if (ReferenceEquals(d.PointerEnter, target)) return;

        // Objects at or above the common parent get neither event. Moving from C (under B, under
        // A) to D (under A) exits C and B, then enters D, and A stays hovered. Without a common
        // parent both walks reach their roots.
        var common = CommonRoot(d.PointerEnter, target);
        if (d.PointerEnter is not null)
        {
            for (var t = d.PointerEnter.Transform; t is not null && !ReferenceEquals(t.GameObject, common); t = t.Parent)
            {
                ExecuteEvents.Execute(t.GameObject, d, ExecuteEvents.PointerExit);
                d.Hovered.Remove(t.GameObject);
            }
        }
        d.PointerEnter = target;
        for (var t = target.Transform; t is not null && !ReferenceEquals(t.GameObject, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t.GameObject, d, ExecuteEvents.PointerEnter);
            d.Hovered.Add(t.GameObject);
        }
    }

    static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t.GameObject;
        return null;
    }
}
