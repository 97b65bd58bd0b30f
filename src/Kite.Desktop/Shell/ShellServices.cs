/*
 * Stands in for a phone's native helpers on the desktop: the app calls them by the names in the
 * Native attributes, and they act through the DesktopShell passed to each class. Answers go back
 * as messages, with shell.Send naming a target object, a method and a string, and several are put
 * off with shell.After. The permission and more-games classes answer to the object name the app
 * has given them, which is null until then, so the app has to set it before it expects an answer.
 */
using Kite.Engine.Logging;

namespace Kite.Desktop.Shell;

/// <summary>The utility SDK: answers the app's "ready" with the network state after a short delay.</summary>
public sealed class ShellUtility(DesktopShell shell)
{
    /// <summary>
    /// The delay is read at the call but the network state only once it has passed, so a change in
    /// between is what the app hears.
    /// </summary>
    [Native("unityIsReady")]
    public void UnityIsReady() => shell.After(shell.Profile.HandshakeDelaySeconds,
        () => shell.Send(shell.Internal.CallbackObject, "OnNetworkIsReady", DesktopShell.NetworkName(shell.Network)));
}

/// <summary>The activity the app runs in.</summary>
public sealed class ShellActivity(DesktopShell shell)
{
    [Native("quitGame")]
    public void QuitGame()
    {
        Log.Info("Shell>> the app asks to quit");
        shell.Runtime.RequestQuit();
    }

    [Native("setCanShowAd")]
    public void SetCanShowAd(bool canShow) => shell.Ads.CanShowInterstitials = canShow;
}

/// <summary>The runtime-permission helper: grants or denies as the profile says.</summary>
public sealed class ShellPermissions(DesktopShell shell)
{
    public string? CallbackObject { get; private set; }

    [Native("setGameObjectName")] public void SetGameObjectName(string name) => CallbackObject = name;

    [Native("requestRuntimePermissionsForUnity3D")]
    public void Request(int requestCode, long permissions)
    {
        // Decided at the call and captured, so the log line and the later answer agree. One answer
        // covers the whole request; the permissions value is only logged.
        var granted = shell.Profile.GrantPermissions;
        Log.Info($"Shell>> permissions {permissions} (request {requestCode}) {(granted ? "granted" : "denied")}");
        // CallbackObject is read when the answer goes out, so a name set within the 0.1 seconds
        // still counts.
        shell.After(0.1, () => shell.Send(CallbackObject, granted ? "onPermissionGranted" : "onPermissionDenied",
            requestCode.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }
}

/// <summary>The more-games page: a dialog, with the appear and disappear notices.</summary>
public sealed class ShellMoreGames(DesktopShell shell)
{
    public string? CallbackObject { get; private set; }

    [Native("setGameObjName")] public void SetGameObjName(string name) => CallbackObject = name;
    [Native("getIconsPathForUntiy3D")] public string GetIconsPath() => shell.Profile.IconsPath;
    [Native("getButtonImagePath")] public string GetButtonImagePath() => "";
    [Native("getDefaultAppIconPath")] public string GetDefaultAppIconPath() => "";
    [Native("getFirstAppIconPath")] public string GetFirstAppIconPath() => "";
    [Native("getSmallButtonImagePath")] public string GetSmallButtonImagePath() => "";
    /// <summary>
    /// Fetches nothing; it only reports the images as finished 0.1 seconds later.
    /// </summary>
    [Native("init")] public void Init() => shell.After(0.1, () => shell.Send(CallbackObject, "OnMoreGameDownloadImagesFinished", ""));

    /// <summary>
    /// The appear notice goes out before the dialog is raised, and the disappear notice comes from
    /// its Close button, which keeps the two in order.
    /// </summary>
    [Native("show")]
    public void Show(int animation)
    {
        shell.Send(CallbackObject, "OnMoreGameDidAppear", "");
        shell.Alert("More games", "More apps from the same makers would be listed here.",
            ("Close", () => shell.Send(CallbackObject, "OnMoreGameDidDisappear", "")));
    }

    [Native("clickedMoreGameButton")] public void Clicked(int index) => Log.Info("Shell>> more-games button " + index);
    [Native("moreGameIconChanged")] public void IconChanged(int index) => Log.Info("Shell>> more-games icon " + index);
}
