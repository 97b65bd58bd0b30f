using Kite.Engine.Physics;

namespace Kite.Host.Script;

/// <summary>Passes the 2D contact, trigger and joint-break notices of the object's colliders on to its script table.</summary>
public sealed class LuaCollision2DComponent : LuaComponent
{
    // The physics world sends these by name to the collider's object.
    void OnCollisionEnter2D(Collision2D collision) => CallLuaEvent("OnCollisionEnter2D", collision);
    void OnCollisionExit2D(Collision2D collision) => CallLuaEvent("OnCollisionExit2D", collision);
    void OnCollisionStay2D(Collision2D collision) => CallLuaEvent("OnCollisionStay2D", collision);
    void OnTriggerEnter2D(Collider2D other) => CallLuaEvent("OnTriggerEnter2D", other);
    void OnTriggerStay2D(Collider2D other) => CallLuaEvent("OnTriggerStay2D", other);
    void OnTriggerExit2D(Collider2D other) => CallLuaEvent("OnTriggerExit2D", other);
    void OnJointBreak2D(Joint2D joint) => CallLuaEvent("OnJointBreak2D", joint);
}
