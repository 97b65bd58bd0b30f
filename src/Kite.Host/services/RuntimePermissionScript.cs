using static Kite.Host.Services.ServicePlatform;

namespace Kite.Host.Services;

/// <summary>The runtime-permission script.</summary>
public sealed class RuntimePermissionScript
{
    static NymPermissionAdapter A => NymPermissionAdapter.getInstance();

    /// <summary>Names the object the native side sends its permission answers to.</summary>
    public void setGameObjectName(string name) => Tell(() => A.setGameObjectName(name));

    /// <summary>Asks for the permission; the answer comes to the plugin manager's <c>OnPermissionAction</c> with the code.</summary>
    public void requestRuntimePermissions(int requestCode, PERMISSION permission) =>
        Tell(() => A.requestRuntimePermissions(requestCode, permission));
}
