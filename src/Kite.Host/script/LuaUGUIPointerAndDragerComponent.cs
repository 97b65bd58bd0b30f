using Kite.Engine.UI.Events;

namespace Kite.Host.Script;

/// <summary>Passes the interface pointer and drag events of its own object on to its script table.</summary>
public sealed class LuaUGUIPointerAndDragerComponent : LuaComponent, IPointerUpHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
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
    /// <summary>The engine's notice, passed on to the script as <c>self:OnBeginDrag(eventData)</c>.</summary>
    public void OnBeginDrag(PointerEventData eventData) => CallLuaEvent("OnBeginDrag", eventData);
    /// <summary>The engine's notice, passed on to the script as <c>self:OnDrag(eventData)</c>.</summary>
    public void OnDrag(PointerEventData eventData) => CallLuaEvent("OnDrag", eventData);
    /// <summary>The engine's notice, passed on to the script as <c>self:OnEndDrag(eventData)</c>.</summary>
    public void OnEndDrag(PointerEventData eventData) => CallLuaEvent("OnEndDrag", eventData);
}
