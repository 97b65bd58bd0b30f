using Kite.Engine.UI.Events;

namespace Kite.Host.Script;

/// <summary>Passes the interface pointer and drag events of its own object on to its script table.</summary>
public sealed class LuaUGUIPointerAndDragerComponent : LuaComponent, IPointerUpHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnPointerUp(PointerEventData eventData) => CallLuaEvent("OnPointerUp", eventData);
    public void OnPointerDown(PointerEventData eventData) => CallLuaEvent("OnPointerDown", eventData);
    public void OnPointerEnter(PointerEventData eventData) => CallLuaEvent("OnPointerEnter", eventData);
    public void OnPointerExit(PointerEventData eventData) => CallLuaEvent("OnPointerExit", eventData);
    public void OnPointerClick(PointerEventData eventData) => CallLuaEvent("OnPointerClick", eventData);
    public void OnBeginDrag(PointerEventData eventData) => CallLuaEvent("OnBeginDrag", eventData);
    public void OnDrag(PointerEventData eventData) => CallLuaEvent("OnDrag", eventData);
    public void OnEndDrag(PointerEventData eventData) => CallLuaEvent("OnEndDrag", eventData);
}
