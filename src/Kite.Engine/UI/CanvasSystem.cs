using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;
using Kite.Engine.Runtime;

namespace Kite.Engine.UI;

/// <summary>
/// The live canvases of one runtime: fits them to the screen, draws the root canvases in the render phase
/// (camera and world canvases first, then overlays, each by sorting order), and lists the graphics of a
/// canvas in drawing order for the ray casters.
/// </summary>
public sealed class CanvasSystem
{
    readonly EngineRuntime _runtime;
    readonly List<Canvas> _canvases = [];
    readonly List<Canvas> _sorted = [];
    readonly List<GraphicEntry> _entries = [];
    readonly List<GraphicRaycaster> _raycasters = [];
    readonly List<Events.EventSystem> _eventSystems = [];

    /// <summary>Where pointers come from for event systems without a source of their own; null: the engine's input.</summary>
    internal Events.IPointerSource? DefaultPointerSource { get; set; }

    CanvasSystem(EngineRuntime runtime)
    {
        _runtime = runtime;
        // After the cameras, on the screen target.
        RenderSystem.For(runtime).AfterCameras += Render;
    }

    public static CanvasSystem For(EngineRuntime runtime) => runtime.GetSystem(static r => new CanvasSystem(r));

    public IReadOnlyList<Canvas> Canvases => _canvases;

    public int ScreenWidth => _runtime.Platform.ScreenWidth;
    public int ScreenHeight => _runtime.Platform.ScreenHeight;

    /// <summary>Screen pixels (what scripts see) per device pixel (what cameras and input measure).</summary>
    internal Vector2 DeviceToScreen(Vector2 device)
    {
        var d = _runtime.Device;
        return d.Width > 0 && d.Height > 0
            ? new Vector2(device.X * ScreenWidth / d.Width, device.Y * ScreenHeight / d.Height)
            : device;
    }

    internal Vector2 ScreenToDevicePixels(Vector2 screen)
    {
        var d = _runtime.Device;
        return ScreenWidth > 0 && ScreenHeight > 0
            ? new Vector2(screen.X * d.Width / ScreenWidth, screen.Y * d.Height / ScreenHeight)
            : screen;
    }

    internal void Add(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Remove(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>The enabled ray casters, in the order they went live.</summary>
    public IReadOnlyList<GraphicRaycaster> Raycasters => _raycasters;

    internal void AddRaycaster(GraphicRaycaster r)
    {
        if (!_raycasters.Contains(r)) _raycasters.Add(r);
    }

    internal void RemoveRaycaster(GraphicRaycaster r) => _raycasters.Remove(r);

    /// <summary>The first enabled event system.</summary>
    public Events.EventSystem? EventSystem => _eventSystems.Count > 0 ? _eventSystems[0] : null;

    internal void AddEventSystem(Events.EventSystem e)
    {
        if (!_eventSystems.Contains(e)) _eventSystems.Add(e);
    }

    internal void RemoveEventSystem(Events.EventSystem e) => _eventSystems.Remove(e);

    /// <summary>Live root canvases in drawing order (bottom first), each fitted to the current screen.</summary>
    public IReadOnlyList<Canvas> RootCanvasesInDrawOrder()
    {
        _sorted.Clear();
        foreach (var c in _canvases)
            if (!c.IsDestroyed && c.IsActiveAndEnabled && c.IsRootCanvas) _sorted.Add(c);
        // Stable: equal keys keep the order in which the canvases went live.
        var ordered = _sorted
            .Select((c, i) => (c, i))
            .OrderBy(x => x.c.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0)
            .ThenBy(x => x.c.SortingOrder)
            .ThenBy(x => x.i)
            .Select(x => x.c)
            .ToList();
        foreach (var c in ordered) c.UpdateScreenLayout(ScreenWidth, ScreenHeight);
        return ordered;
    }

    /// <summary>The graphics under a canvas in drawing order, with the alpha and ray-cast blocking of their groups.</summary>
    public static void CollectGraphics(Canvas canvas, List<GraphicEntry> into)
    {
        into.Clear();
        if (!canvas.IsActiveAndEnabled) return;
        Walk(canvas.Transform, 1f, true, into);
    }

    static void Walk(Transform t, float alpha, bool blocks, List<GraphicEntry> into)
    {
        var go = t.GameObject;
        if (go.IsDestroyed || !go.ActiveSelf) return;
        foreach (var c in go.Components)
        {
            if (c is not CanvasGroup { IsActiveAndEnabled: true } group) continue;
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
        }
        foreach (var c in go.Components)
            if (c is Graphic { IsActiveAndEnabled: true } g) into.Add(new GraphicEntry(g, alpha, blocks, into.Count));
        for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), alpha, blocks, into);
    }

    void Render()
    {
        var device = _runtime.Device;
        foreach (var canvas in RootCanvasesInDrawOrder())
        {
            CollectGraphics(canvas, _entries);
            var ctx = new CanvasDrawContext(device, canvas, ScreenWidth, ScreenHeight);
            foreach (var e in _entries)
            {
                if (e.Alpha <= 0f) continue;
                try { e.Graphic.Draw(ctx, e.Alpha); }
                catch (Exception ex) { Logging.Log.Exception(ex, $"Drawing {e.Graphic.GetType().Name} on '{e.Graphic.Name}'"); }
            }
        }
        _entries.Clear();
    }
}

/// <summary>One graphic of a canvas: its group alpha, whether its groups let ray casts through, its drawing index.</summary>
public readonly record struct GraphicEntry(Graphic Graphic, float Alpha, bool BlocksRaycasts, int Depth);
