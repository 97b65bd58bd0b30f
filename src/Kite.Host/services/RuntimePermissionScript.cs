using static Kite.Host.Services.ServicePlatform;

namespace Kite.Host.Services;

/// <summary>The runtime-permission script.</summary>
public sealed class RuntimePermissionScript
{
    static NymPermissionAdapter A => NymPermissionAdapter.getInstance();

    public void setGameObjectName(string name) => Tell(() => A.setGameObjectName(name));

    public void requestRuntimePermissions(int requestCode, PERMISSION permission) =>
        Tell(() => A.requestRuntimePermissions(requestCode, permission));
}
