using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Runtime;
using Kite.Engine.UI.Events;

namespace Kite.Engine.UI;

/// <summary>
/// Finds the graphics of its canvas under a screen point: ray-cast targets whose canvas groups let ray casts
/// through, topmost (last drawn) first. Transparent graphics still count; only <see cref="Graphic.RaycastTarget"/>
/// and the groups take one out.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
    readonly List<GraphicEntry> _entries = [];

    /// <summary>The canvas whose elements it hits.</summary>
    public Canvas? Canvas => GameObject.GetComponent<Canvas>();

    internal override void OnBecameLive() => CanvasSystem.For(EngineRuntime.Current).AddRaycaster(this);

    internal override void OnBecameDead() => CanvasSystem.For(EngineRuntime.Current).RemoveRaycaster(this);

    public void Raycast(PointerEventData eventData, List<RaycastResult> results) => Raycast(eventData.Position, results);

    /// <summary>Adds the hits at <paramref name="screen"/> (pixels, origin bottom left) to <paramref name="results"/>, topmost first.</summary>
    public void Raycast(Vector2 screen, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (!IsActiveAndEnabled || canvas is null || !canvas.IsActiveAndEnabled) return;
        var root = canvas.RootCanvas;
        // The root's ray caster covers nested canvases, with depths counted over the whole tree.
        if (!ReferenceEquals(root, canvas) && root.GetComponent<GraphicRaycaster>() is { IsActiveAndEnabled: true }) return;
        var system = CanvasSystem.For(EngineRuntime.Current);
        root.UpdateScreenLayout(system.ScreenWidth, system.ScreenHeight);
        CanvasSystem.CollectGraphics(canvas, _entries);
        var sortingOrder = SortKey(root);
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (!e.BlocksRaycasts || !e.Graphic.RaycastTarget) continue;
            if (!e.Graphic.ContainsScreenPoint(root, screen)) continue;
            results.Add(new RaycastResult(e.Graphic.GameObject, e.Graphic, this, root, e.Depth, sortingOrder, screen));
        }
        _entries.Clear();
    }

    /// <summary>Overlays above camera and world canvases, then by sorting order.</summary>
    internal static int SortKey(Canvas root) =>
        root.SortingOrder + (root.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 << 20 : 0);
}
