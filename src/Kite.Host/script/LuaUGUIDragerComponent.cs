using Kite.Engine.UI.Events;

namespace Kite.Host.Script;

/// <summary>Passes the interface drag events (begin, move, end) of its own object on to its script table.</summary>
public sealed class LuaUGUIDragerComponent : LuaComponent, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData eventData) => CallLuaEvent("OnBeginDrag", eventData);
    public void OnDrag(PointerEventData eventData) => CallLuaEvent("OnDrag", eventData);
    public void OnEndDrag(PointerEventData eventData) => CallLuaEvent("OnEndDrag", eventData);
}
