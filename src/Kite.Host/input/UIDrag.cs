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
    /// <summary>Put the element back where the drag began when it is dropped on no element.</summary>
    public bool returnOnMiss = true;

    /// <summary>Where the element was when the drag began.</summary>
    public Vector2 m_startPosition;

    /// <summary>The element under the pointer when the last drag ended.</summary>
    public GameObject? dropObject { get; private set; }

    /// <summary>The drag of this element began, with the pointer's event record.</summary>
    public event Action<PointerEventData>? onDragBegin;
    /// <summary>The dragged element moved, with the pointer's event record.</summary>
    public event Action<PointerEventData>? onDrag;
    /// <summary>The element was let go, with the pointer's event record; <c>dropObject</c> names what it was dropped on.</summary>
    public event Action<PointerEventData>? onDrop;

    RectTransform? Rect => Transform as RectTransform;

    /// <summary>The engine's notice that a drag of the element began.</summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Rect is not { } rt) return;
        m_startPosition = rt.AnchoredPosition;
        dropObject = null;
        Listeners.Raise(onDragBegin, eventData, $"UIDrag onDragBegin on {GameObject.Name}");
    }

    /// <summary>The engine's notice that the drag moved: the element follows.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (Rect is not { } rt) return;
        // Screen pixels to canvas units: a scaled canvas moves its elements by fewer units than pixels.
        var scale = GetComponentInParent<Canvas>()?.RootCanvas.ScaleFactor ?? 1f;
        rt.AnchoredPosition += eventData.Delta / (scale > 0 ? scale : 1f);
        Listeners.Raise(onDrag, eventData, $"UIDrag onDrag on {GameObject.Name}");
    }

    /// <summary>The engine's notice that the drag ended: the drop is reported.</summary>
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
