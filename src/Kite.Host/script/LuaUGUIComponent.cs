using Kite.Engine.UI.Events;

namespace Kite.Host.Script;

/// <summary>Passes the interface pointer events (released, pressed, entered, left, clicked) of its own object on to its script table.</summary>
public sealed class LuaUGUIComponent : LuaComponent, IPointerUpHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public void OnPointerUp(PointerEventData eventData) => CallLuaEvent("OnPointerUp", eventData);
    public void OnPointerDown(PointerEventData eventData) => CallLuaEvent("OnPointerDown", eventData);
    public void OnPointerEnter(PointerEventData eventData) => CallLuaEvent("OnPointerEnter", eventData);
    public void OnPointerExit(PointerEventData eventData) => CallLuaEvent("OnPointerExit", eventData);
    public void OnPointerClick(PointerEventData eventData) => CallLuaEvent("OnPointerClick", eventData);
}
