using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Runtime;

namespace Kite.Engine.UI.Events;

/// <summary>
/// Turns pointers into interface events once per frame: ray casts every pointer against the canvases' graphic
/// ray casters and delivers enter, exit, down, up, click and the drag events to the objects hit. Also answers
/// whether a pointer is over an interface element.
/// </summary>
public sealed class EventSystem : Behaviour
{
    readonly PointerInput _input;
    readonly List<RaycastResult> _results = [];
    InputPointerSource? _inputSource;

    public EventSystem() => _input = new PointerInput(this);

    /// <summary>The event system of the running engine (the first enabled one), or null.</summary>
    public static EventSystem? Current =>
        EngineRuntime.CurrentOrNull is { } r ? CanvasSystem.For(r).EventSystem : null;

    /// <summary>
    /// Where pointers come from, in the running engine, when an event system has no source of its own; null: the
    /// engine's input.
    /// </summary>
    public static IPointerSource? DefaultPointerSource
    {
        get => CanvasSystem.For(EngineRuntime.Current).DefaultPointerSource;
        set => CanvasSystem.For(EngineRuntime.Current).DefaultPointerSource = value;
    }

    /// <summary>Where the event system reads the pointer from.</summary>
    public IPointerSource? PointerSource { get; set; }

    /// <summary>Screen pixels a pressed pointer moves before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Seconds between presses that still count as one multi-click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    internal IPointerSource ActiveSource => PointerSource ?? CanvasSystem.For(GameObject.Runtime).DefaultPointerSource ?? (_inputSource ??= new InputPointerSource(GameObject.Runtime));

    internal override void OnBecameLive() => CanvasSystem.For(EngineRuntime.Current).AddEventSystem(this);

    internal override void OnBecameDead()
    {
        CanvasSystem.For(EngineRuntime.Current).RemoveEventSystem(this);
        _input.ReleaseAll();
    }

    protected override void Update() => Process();

    /// <summary>Reads the pointers and delivers this frame's events. Runs by itself in Update.</summary>
    public void Process()
    {
        if (!IsActiveAndEnabled) return;
        _input.Process(ActiveSource);
    }

    /// <summary>Every interface element under the pointer's position, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results) => RaycastAll(eventData.Position, results);

    public void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        results.Clear();
        var system = CanvasSystem.For(GameObject.Runtime);
        var seen = new HashSet<Graphic>();
        foreach (var raycaster in system.Raycasters.ToArray())
        {
            var start = results.Count;
            raycaster.Raycast(screen, results);
            // A nested canvas with its own ray caster reports graphics its parent's ray caster found already.
            for (var i = results.Count - 1; i >= start; i--)
                if (!seen.Add(results[i].Graphic!)) results.RemoveAt(i);
        }
        // Stable: topmost canvas first, then topmost graphic within the canvas.
        var ordered = results.Select((r, i) => (r, i))
            .OrderByDescending(x => x.r.SortingOrder)
            .ThenByDescending(x => x.r.Depth)
            .ThenBy(x => x.i)
            .Select(x => x.r)
            .ToList();
        results.Clear();
        results.AddRange(ordered);
    }

    /// <summary>The topmost interface element at the screen point, or null.</summary>
    public GameObject? RaycastTop(Vector2 screen)
    {
        RaycastAll(screen, _results);
        var top = _results.Count > 0 ? _results[0].GameObject : null;
        _results.Clear();
        return top;
    }

    /// <summary>Whether the mouse is over an interface element.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(PointerEventData.MouseId);

    /// <summary>Whether the pointer (the mouse, or the finger with that id) is over an interface element now;
    /// false for a pointer the input does not report.</summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        var source = ActiveSource;
        var pointers = new List<PointerState>();
        source.GetPointers(pointers);
        foreach (var p in pointers)
            if (p.PointerId == pointerId) return RaycastTop(p.Position) is not null;
        return false;
    }

    /// <summary>The event record of a pointer the system follows, or null.</summary>
    public PointerEventData? GetPointerData(int pointerId) => _input.Get(pointerId);
}
