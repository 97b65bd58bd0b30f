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
    public Action<GameObject, PointerEventData>? onClick;
    public Action<GameObject, PointerEventData>? onDown;
    public Action<GameObject, PointerEventData>? onUp;
    public Action<GameObject, PointerEventData>? onEnter;
    public Action<GameObject, PointerEventData>? onExit;
    public Action<GameObject, PointerEventData>? onBeginDrag;
    public Action<GameObject, PointerEventData>? onDrag;
    public Action<GameObject, PointerEventData>? onEndDrag;
    public Action<GameObject, PointerEventData>? onDrop;

    /// <summary>The element's listener, added on first use.</summary>
    public static EventTriggerListener Get(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();
    }

    public void OnPointerClick(PointerEventData eventData) => Call(onClick, eventData, nameof(onClick));
    public void OnPointerDown(PointerEventData eventData) => Call(onDown, eventData, nameof(onDown));
    public void OnPointerUp(PointerEventData eventData) => Call(onUp, eventData, nameof(onUp));
    public void OnPointerEnter(PointerEventData eventData) => Call(onEnter, eventData, nameof(onEnter));
    public void OnPointerExit(PointerEventData eventData) => Call(onExit, eventData, nameof(onExit));
    public void OnBeginDrag(PointerEventData eventData) => Call(onBeginDrag, eventData, nameof(onBeginDrag));
    public void OnDrag(PointerEventData eventData) => Call(onDrag, eventData, nameof(onDrag));
    public void OnEndDrag(PointerEventData eventData) => Call(onEndDrag, eventData, nameof(onEndDrag));
    public void OnDrop(PointerEventData eventData) => Call(onDrop, eventData, nameof(onDrop));

    void Call(Action<GameObject, PointerEventData>? hook, PointerEventData eventData, string name)
    {
        if (hook is null) return;
        try { hook(GameObject, eventData); }
        catch (Exception ex) { Kite.Engine.Logging.Log.Exception(ex, $"EventTriggerListener {name} on {GameObject.Name}"); }
    }
}
