using Kite.Engine.Logging;
using Kite.Engine.Runtime;
using Kite.Host.Shell;

namespace Kite.Desktop;

/// <summary>
/// The desktop's answer to the launch's network check: on the next frame, as a phone's native side would answer
/// between frames; "no network" when the player runs with --offline.
/// </summary>
internal sealed class DesktopNetworkCheck(EngineRuntime runtime, bool offline) : INetworkCheck
{
    public bool netAvailable => !offline;

    public void AddNetworkCheckCallBack(Action<string> onNetworkIsReady) =>
        runtime.MainThread.Post(() => onNetworkIsReady(offline ? "unavailable" : "available"));

    public void popAlertDialog(string message) => Log.Warning("alert: " + message);
}
