using Kite.Engine.UI.Events;

namespace Kite.Host.Script;

/// <summary>Passes the interface drag events (begin, move, end) of its own object on to its script table.</summary>
public sealed class LuaUGUIDragerComponent : LuaComponent, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The engine's notice, passed on to the script as <c>self:OnBeginDrag(eventData)</c>.</summary>
    public void OnBeginDrag(PointerEventData eventData) => CallLuaEvent("OnBeginDrag", eventData);
    /// <summary>The engine's notice, passed on to the script as <c>self:OnDrag(eventData)</c>.</summary>
    public void OnDrag(PointerEventData eventData) => CallLuaEvent("OnDrag", eventData);
    /// <summary>The engine's notice, passed on to the script as <c>self:OnEndDrag(eventData)</c>.</summary>
    public void OnEndDrag(PointerEventData eventData) => CallLuaEvent("OnEndDrag", eventData);
}
