using Kite.Engine.Logging;

namespace Kite.Host.Shell;

/// <summary>A build without the native side: nobody answers the network check, so the launch runs into its time-out.</summary>
public sealed class NullNetworkCheck : INetworkCheck
{
    public static readonly NullNetworkCheck Instance = new();

    public bool netAvailable => true;

    public void AddNetworkCheckCallBack(Action<string> onNetworkIsReady) =>
        Log.Warning("Something is wrong while atempt to notify unity is ready (no native side)");

    public void popAlertDialog(string message) => Log.Warning("alert: " + message);
}
