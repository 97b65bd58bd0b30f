namespace Kite.Host.Script;

/// <summary>Passes the animator's inverse-kinematics and root-motion passes of the object on to its script table.</summary>
public sealed class LuaAnimatorComponent : LuaComponent
{
    // The animator sends these by name to its object.
    void OnAnimatorIK(int layerIndex) => CallLuaEvent("OnAnimatorIK", layerIndex);
    void OnAnimatorMove() => CallLuaEvent("OnAnimatorMove");
}
