using Kite.Engine.UI.Events;

namespace Kite.Host.Script;

/// <summary>Passes the interface pointer events (released, pressed, entered, left, clicked) of its own object on to its script table.</summary>
public sealed class LuaUGUIComponent : LuaComponent, IPointerUpHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    /// <summary>The engine's notice, passed on to the script as <c>self:OnPointerUp(eventData)</c>.</summary>
    public void OnPointerUp(PointerEventData eventData) => CallLuaEvent("OnPointerUp", eventData);
    /// <summary>The engine's notice, passed on to the script as <c>self:OnPointerDown(eventData)</c>.</summary>
    public void OnPointerDown(PointerEventData eventData) => CallLuaEvent("OnPointerDown", eventData);
    /// <summary>The engine's notice, passed on to the script as <c>self:OnPointerEnter(eventData)</c>.</summary>
    public void OnPointerEnter(PointerEventData eventData) => CallLuaEvent("OnPointerEnter", eventData);
    /// <summary>The engine's notice, passed on to the script as <c>self:OnPointerExit(eventData)</c>.</summary>
    public void OnPointerExit(PointerEventData eventData) => CallLuaEvent("OnPointerExit", eventData);
    /// <summary>The engine's notice, passed on to the script as <c>self:OnPointerClick(eventData)</c>.</summary>
    public void OnPointerClick(PointerEventData eventData) => CallLuaEvent("OnPointerClick", eventData);
}
