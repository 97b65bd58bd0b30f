using static Kite.Host.Services.ServicePlatform;

namespace Kite.Host.Services;

/// <summary>The runtime-permission script: asks the native side for permissions; the answers come as messages to
/// the object named with <see cref="setGameObjectName"/>.</summary>
public sealed class RuntimePermissionScript
{
    static readonly RuntimePermissionScript s_instance = new();

    /// <summary>The one script the app's scripts share.</summary>
    public static RuntimePermissionScript getInstance() => s_instance;

    static NymPermissionAdapter A => NymPermissionAdapter.getInstance();

    /// <summary>Names the object the native side sends its permission answers to.</summary>
    public void setGameObjectName(string name) => Tell(() => A.setGameObjectName(name));

    /// <summary>Asks for the permission; the answer comes to the plugin manager's <c>OnPermissionAction</c> with the code.</summary>
    public void requestRuntimePermissions(int requestCode, PERMISSION permission) =>
        Tell(() => A.requestRuntimePermissions(requestCode, permission));
}
