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
