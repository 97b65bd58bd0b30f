using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.UI;
using Kite.Engine.UI.Events;

namespace Kite.Host.Input;

/// <summary>
/// Lets the pointer drag its interface element. At the end of the drag <see cref="dropObject"/> is the topmost
/// other element under the pointer (null for none); a drop on nothing puts the element back where the drag
/// started when <see cref="returnOnMiss"/> is set, and a listener of <see cref="onDrop"/> may send it back too.
/// </summary>
public sealed class UIDrag : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool returnOnMiss = true;

    public Vector2 m_startPosition;

    /// <summary>The element under the pointer when the last drag ended.</summary>
    public GameObject? dropObject { get; private set; }

    public event Action<PointerEventData>? onDragBegin;
    public event Action<PointerEventData>? onDrag;
    public event Action<PointerEventData>? onDrop;

    RectTransform? Rect => Transform as RectTransform;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Rect is not { } rt) return;
        m_startPosition = rt.AnchoredPosition;
        dropObject = null;
        Listeners.Raise(onDragBegin, eventData, $"UIDrag onDragBegin on {GameObject.Name}");
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Rect is not { } rt) return;
        // Screen pixels to canvas units: a scaled canvas moves its elements by fewer units than pixels.
        var scale = GetComponentInParent<Canvas>()?.RootCanvas.ScaleFactor ?? 1f;
        rt.AnchoredPosition += eventData.Delta / (scale > 0 ? scale : 1f);
        Listeners.Raise(onDrag, eventData, $"UIDrag onDrag on {GameObject.Name}");
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (Rect is null) return;
        dropObject = null;
        if (eventData.EventSystem is { } events)
        {
            var hits = InputUtil.m_list;
            events.RaycastAll(eventData.Position, hits);
            foreach (var h in hits)
            {
                if (h.GameObject is not { } go || go.Transform.IsChildOf(Transform)) continue;
                dropObject = go;
                break;
            }
            hits.Clear();
        }
        Listeners.Raise(onDrop, eventData, $"UIDrag onDrop on {GameObject.Name}");
        if (returnOnMiss && dropObject is null) ReturnToStart();
    }

    /// <summary>Puts the element back where the last drag started.</summary>
    public void ReturnToStart()
    {
        if (Rect is { } rt) rt.AnchoredPosition = m_startPosition;
    }
}
