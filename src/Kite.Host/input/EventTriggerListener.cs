using Kite.Engine.Core;
using Kite.Engine.UI.Events;

namespace Kite.Host.Input;

/// <summary>
/// One place for a script to hear an interface element's pointer events: <c>EventTriggerListener.Get(go).onClick =
/// function(go, eventData) … end</c>. Each hook is a single function (assigning replaces it), called with the
/// element and the pointer's event record.
/// </summary>
public sealed class EventTriggerListener : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    /// <summary>A press and release on the element.</summary>
    public Action<GameObject, PointerEventData>? onClick;
    /// <summary>A press on the element.</summary>
    public Action<GameObject, PointerEventData>? onDown;
    /// <summary>The release of a press that began on the element.</summary>
    public Action<GameObject, PointerEventData>? onUp;
    /// <summary>The pointer came over the element.</summary>
    public Action<GameObject, PointerEventData>? onEnter;
    /// <summary>The pointer left the element.</summary>
    public Action<GameObject, PointerEventData>? onExit;
    /// <summary>A drag began on the element.</summary>
    public Action<GameObject, PointerEventData>? onBeginDrag;
    /// <summary>The pointer dragging the element moved.</summary>
    public Action<GameObject, PointerEventData>? onDrag;
    /// <summary>The drag of the element ended.</summary>
    public Action<GameObject, PointerEventData>? onEndDrag;
    /// <summary>Something dragged was let go over the element.</summary>
    public Action<GameObject, PointerEventData>? onDrop;

    /// <summary>The element's listener, added on first use.</summary>
    public static EventTriggerListener Get(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();
    }

    /// <summary>The engine's notice, passed on to <c>onClick</c>.</summary>
    public void OnPointerClick(PointerEventData eventData) => Call(onClick, eventData, nameof(onClick));
    /// <summary>The engine's notice, passed on to <c>onDown</c>.</summary>
    public void OnPointerDown(PointerEventData eventData) => Call(onDown, eventData, nameof(onDown));
    /// <summary>The engine's notice, passed on to <c>onUp</c>.</summary>
    public void OnPointerUp(PointerEventData eventData) => Call(onUp, eventData, nameof(onUp));
    /// <summary>The engine's notice, passed on to <c>onEnter</c>.</summary>
    public void OnPointerEnter(PointerEventData eventData) => Call(onEnter, eventData, nameof(onEnter));
    /// <summary>The engine's notice, passed on to <c>onExit</c>.</summary>
    public void OnPointerExit(PointerEventData eventData) => Call(onExit, eventData, nameof(onExit));
    /// <summary>The engine's notice, passed on to <c>onBeginDrag</c>.</summary>
    public void OnBeginDrag(PointerEventData eventData) => Call(onBeginDrag, eventData, nameof(onBeginDrag));
    /// <summary>The engine's notice, passed on to <c>onDrag</c>.</summary>
    public void OnDrag(PointerEventData eventData) => Call(onDrag, eventData, nameof(onDrag));
    /// <summary>The engine's notice, passed on to <c>onEndDrag</c>.</summary>
    public void OnEndDrag(PointerEventData eventData) => Call(onEndDrag, eventData, nameof(onEndDrag));
    /// <summary>The engine's notice, passed on to <c>onDrop</c>.</summary>
    public void OnDrop(PointerEventData eventData) => Call(onDrop, eventData, nameof(onDrop));

    void Call(Action<GameObject, PointerEventData>? hook, PointerEventData eventData, string name)
    {
        if (hook is null) return;
        try { hook(GameObject, eventData); }
        catch (Exception ex) { Kite.Engine.Logging.Log.Exception(ex, $"EventTriggerListener {name} on {GameObject.Name}"); }
    }
}
