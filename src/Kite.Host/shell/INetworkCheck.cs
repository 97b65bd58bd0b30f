using Kite.Engine.Logging;
using Kite.Engine.Runtime;

namespace Kite.Host.Shell;

/// <summary>
/// The native side's answer to "is the network there?" that the launch waits for, and the alert it shows
/// without network. The plugin manager answers it on a device; the desktop player has its own stand-in.
/// </summary>
public interface INetworkCheck
{
    /// <summary>Asks the native side for the network state; it answers once, later, through the callback.</summary>
    void AddNetworkCheckCallBack(Action<string> onNetworkIsReady);

    /// <summary>The network state the last answer brought.</summary>
    bool netAvailable { get; }

    void popAlertDialog(string message);
}

/// <summary>The native services the launch uses, one set per runtime.</summary>
public sealed class LaunchServices
{
    public static LaunchServices For(EngineRuntime runtime) => runtime.GetSystem(static _ => new LaunchServices());

    internal static LaunchServices Current => For(EngineRuntime.Current);

    /// <summary>Without a native side nobody ever answers the network check: the launch runs into its time-out.</summary>
    public INetworkCheck Network { get; set; } = new NoNativeNetworkCheck();
}

/// <summary>What a build without the native SDK gets: the request fails, as it does off the device.</summary>
public sealed class NoNativeNetworkCheck : INetworkCheck
{
    public bool netAvailable => true;

    public void AddNetworkCheckCallBack(Action<string> onNetworkIsReady) =>
        Log.Warning("Something is wrong while atempt to notify unity is ready no native side");

    public void popAlertDialog(string message) => Log.Warning("alert: " + message);
}
