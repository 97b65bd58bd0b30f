using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Tweening;
using Kite.Engine.UI;
using Kite.Engine.UI.Events;

namespace Kite.Host.Input;

/// <summary>
/// Lets the pointer drag its interface element. The drag starts as the pointer moves (the event system's drag),
/// at the press, or after a long press (<see cref="triggerType"/>). At its end <see cref="dropObject"/> is the
/// topmost other element under the pointer (null for none); a drop on nothing sends the element back where the
/// drag started the way <see cref="dragBackEffect"/> says, and a listener of <see cref="onDrop"/> may send it back
/// too.
/// </summary>
public sealed class UIDrag : Behaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>How the element goes back when dropped on nothing: not at all, at once, or gliding.</summary>
    public DragBackEffect dragBackEffect = DragBackEffect.Jump;

    /// <summary>What starts the drag: the pointer moving (the event system's drag), the press, or a long press.</summary>
    public TriggerType triggerType = TriggerType.Move;

    /// <summary>Seconds the glide back takes.</summary>
    public float returnSeconds = 0.2f;

    /// <summary>Seconds a long press is held before the drag starts; moving first gives the press up.</summary>
    public float longPressSeconds = 0.5f;

    /// <summary>Where the element was when the drag began.</summary>
    public Vector2 m_startPosition;

    PointerEventData? m_press;
    float m_pressTime;
    bool m_dragging;

    /// <summary>The element under the pointer when the last drag ended.</summary>
    public GameObject? dropObject { get; private set; }

    /// <summary>The drag of this element began, with the pointer's event record.</summary>
    public event Action<PointerEventData>? onDragBegin;
    /// <summary>The dragged element moved, with the pointer's event record.</summary>
    public event Action<PointerEventData>? onDrag;
    /// <summary>The element was let go, with the pointer's event record; <c>dropObject</c> names what it was dropped on.</summary>
    public event Action<PointerEventData>? onDrop;

    /// <summary>Whether the element is being dragged now.</summary>
    public bool isDragging => m_dragging;

    /// <summary>Go back to the start when dropped on nothing: <see cref="dragBackEffect"/> is not None.</summary>
    public bool returnOnMiss
    {
        get => dragBackEffect != DragBackEffect.None;
        set => dragBackEffect = !value ? DragBackEffect.None : dragBackEffect == DragBackEffect.None ? DragBackEffect.Jump : dragBackEffect;
    }

    RectTransform? Rect => Transform as RectTransform;

    /// <summary>The engine's notice of a press: a drag started by the press begins here.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (m_dragging) return;
        m_press = eventData;
        m_pressTime = Kite.Engine.Runtime.Time.UnscaledTime;
        if (triggerType == TriggerType.Press) StartDrag(eventData);
    }

    protected override void Update()
    {
        if (triggerType != TriggerType.LongPress || m_dragging || m_press is not { } press) return;
        if (Kite.Engine.Runtime.Time.UnscaledTime - m_pressTime >= longPressSeconds) StartDrag(press);
    }

    /// <summary>The engine's notice that a drag began: a drag started by moving begins here.</summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
        if (triggerType == TriggerType.Move) StartDrag(eventData);
        // Moved before the long press was over: the press was not for dragging (a scroll, a swipe).
        else if (triggerType == TriggerType.LongPress && !m_dragging) m_press = null;
    }

    void StartDrag(PointerEventData eventData)
    {
        if (Rect is not { } rt || m_dragging) return;
        Tweens.Kill(rt);
        m_dragging = true;
        m_startPosition = rt.AnchoredPosition;
        dropObject = null;
        Listeners.Raise(onDragBegin, eventData, $"UIDrag onDragBegin on {GameObject.Name}");
    }

    /// <summary>The engine's notice that the drag moved: the element follows.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (!m_dragging || Rect is not { } rt) return;
        // Screen pixels to canvas units: a scaled canvas moves its elements by fewer units than pixels.
        var scale = GetComponentInParent<Canvas>()?.RootCanvas.ScaleFactor ?? 1f;
        rt.AnchoredPosition += eventData.Delta / (scale > 0 ? scale : 1f);
        Listeners.Raise(onDrag, eventData, $"UIDrag onDrag on {GameObject.Name}");
    }

    /// <summary>The engine's notice that the drag ended: the drop is reported.</summary>
    public void OnEndDrag(PointerEventData eventData) => Finish(eventData);

    /// <summary>A drag started by the press ends at the release even if the pointer never moved.</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        m_press = null;
        Finish(eventData);
    }

    void Finish(PointerEventData eventData)
    {
        if (!m_dragging || Rect is null) return;
        m_dragging = false;
        m_press = null;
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

    /// <summary>Puts the element back where the last drag started: gliding when that is the effect, else at once.</summary>
    public void ReturnToStart()
    {
        if (Rect is not { } rt) return;
        Tweens.Kill(rt);
        if (dragBackEffect == DragBackEffect.Glide && returnSeconds > 0) rt.AnchorPosTo(m_startPosition, returnSeconds);
        else rt.AnchoredPosition = m_startPosition;
    }
}
