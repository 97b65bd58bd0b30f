using Kite.Engine.Physics;

namespace Kite.Host.Script;

/// <summary>Passes the 3D contact, trigger and joint-break notices of the object's colliders on to its script table.</summary>
public sealed class LuaCollision3DComponent : LuaComponent
{
    // The contact world sends these by name to the collider's object.
    void OnCollisionEnter(Collision collision) => CallLuaEvent("OnCollisionEnter", collision);
    void OnCollisionExit(Collision collision) => CallLuaEvent("OnCollisionExit", collision);
    void OnCollisionStay(Collision collision) => CallLuaEvent("OnCollisionStay", collision);
    void OnTriggerEnter(Collider other) => CallLuaEvent("OnTriggerEnter", other);
    void OnTriggerStay(Collider other) => CallLuaEvent("OnTriggerStay", other);
    void OnTriggerExit(Collider other) => CallLuaEvent("OnTriggerExit", other);
    void OnJointBreak(float breakForce) => CallLuaEvent("OnJointBreak", breakForce);
}
