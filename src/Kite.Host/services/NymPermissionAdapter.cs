/*
 * Sends runtime-permission requests to the native helper through a stateless shared instance,
 * which fetches that helper on each call.
 */
using Kite.Engine.Platform;

namespace Kite.Host.Services;

/// <summary>The native runtime-permission helper.</summary>
public sealed class NymPermissionAdapter
{
    static readonly NymPermissionAdapter s_instance = new();

    NymPermissionAdapter() { }

    public static NymPermissionAdapter getInstance() => s_instance;

    static NativeObject O => AndroidHelper.getPermissionManagerAndroidObject();

    public void setGameObjectName(string name) => O.Call("setGameObjectName", name);

    /// <summary>
    /// Permissions combine as bits in one long: kRecordAudio with kCamera is 4 + 8, sent as 12.
    /// </summary>
    public void requestRuntimePermissions(int requestCode, PERMISSION permission) =>
        O.Call("requestRuntimePermissionsForUnity3D", requestCode, (long)permission);
}
