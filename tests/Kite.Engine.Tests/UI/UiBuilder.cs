/*
 * Builds canvases, graphics and event systems for the UI tests from plain game objects, and reads
 * back where a graphic landed. A test makes a canvas first, then hangs elements on it or on each
 * other, and compares ScreenRect with the expected numbers. Nothing here runs a frame, so a test
 * that depends on one has to run it itself.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.UI;
using Kite.Engine.UI.Events;

namespace Kite.Engine.Tests.UI;

/// <summary>Small helpers to put canvases and elements together in a test.</summary>
public static class UiBuilder
{
    /// <summary>
    /// Without a reference no CanvasScaler is added and match is ignored.
    /// </summary>
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0, Vector2? reference = null, float match = 0f)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        if (reference is { } r)
        {
            var scaler = go.AddComponent<CanvasScaler>();
            scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = r;
            scaler.MatchWidthOrHeight = match;
        }
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>
    /// The RectTransform is added and placed before the graphic, so the graphic joins an object
    /// that already has its parent and rect.
    /// </summary>
    public static T Element<T>(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchoredPosition, Vector2 sizeDelta) where T : Graphic
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent.Transform, worldPositionStays: false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = anchoredPosition;
        return go.AddComponent<T>();
    }

    /// <summary>A centred element of the given size at the given anchored position.</summary>
    public static T Box<T>(Component parent, string name, float x, float y, float w, float h) where T : Graphic =>
        Element<T>(parent, name, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(x, y), new(w, h));

    /// <summary>The element's rect in screen pixels (origin bottom left) as (xMin, yMin, xMax, yMax).</summary>
    public static (float XMin, float YMin, float XMax, float YMax) ScreenRect(Graphic g)
    {
        // Corners 0 and 2 are the bottom-left and top-right ones, which describe the rect fully
        // only while the element is not rotated.
        var c = g.RectTransform.GetWorldCorners();
        return (c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    /// <summary>
    /// The source supplies the pointer input, so a test decides what the event system sees.
    /// </summary>
    public static EventSystem EventSystem(IPointerSource source)
    {
        var es = new GameObject("EventSystem").AddComponent<EventSystem>();
        es.PointerSource = source;
        return es;
    }
}
