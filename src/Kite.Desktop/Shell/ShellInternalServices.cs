/*
 * Answers the app's general native calls: facts are read from the profile or the machine, and
 * requests that would open a phone screen become alerts or toasts. Results that a phone gives
 * later go through shell.After and then Send, so they reach the callback object in a later frame,
 * and the app has to set that object first. The microphone is a small state machine shared by
 * StartToCheckMicrophone, StopCheckingMicrophone, the Blowing setter and Tick. The shell sets
 * Blowing from the keyboard and then calls Tick at the end of a frame.
 */
using System.Text.Json.Nodes;
using Kite.Engine.Logging;
using Kite.Engine.Platform;

namespace Kite.Desktop.Shell;

/// <summary>
/// The internal services of the desktop shell: app and device facts from the profile and the machine, alerts
/// and toasts as overlays, the loading view, user data in a file of the data directory, and the microphone
/// played by a held key.
/// </summary>
public sealed class ShellInternalServices(DesktopShell shell)
{
    const string Tag = "Shell>> ";
    LoadingOverlay? _loading;
    /// <summary>
    /// True from a successful start until a blow or a stop; key changes outside that time send
    /// nothing.
    /// </summary>
    bool _listening;
    bool _blowing;
    /// <summary>
    /// Earliest shell time for the next level message.
    /// </summary>
    double _nextLevel;
    /// <summary>
    /// Kept in memory only, so after a restart isRate depends on the profile alone until the user
    /// rates again.
    /// </summary>
    bool _rated;
    bool _userNotifications = true;

    public string? CallbackObject { get; private set; }

    /// <summary>The main app's mirror list ("getMainAppDynamicUrls"); the player may point it at a content server it serves.</summary>
    public string MainAppUrls { get; set; } = shell.Profile.MainAppUrls;

    /// <summary>The microphone key is held.</summary>
    public bool Blowing
    {
        get => _blowing;
        set
        {
            // The shell assigns this every frame while it reads keys, so only a real change may
            // pass; otherwise a key at rest would count as let go again and again.
            if (_blowing == value) return;
            _blowing = value;
            if (!value && _listening)
            {
                // A blow ends the listening, so the app must start the check again to get another
                // one.
                _listening = false;
                Send("MicrophoneStatusInfo", """{"state":"BLOWED","volume":0}""");
            }
        }
    }

    string UserDataFile => Path.Combine(shell.PersistentDir, "shell-userdata.json");

    /// <summary>
    /// Reads CallbackObject at the time of sending, so a delayed answer goes to the object named by
    /// then.
    /// </summary>
    void Send(string method, string message) => shell.Send(CallbackObject, method, message);

    static void Note(string what) => Log.Info(Tag + what);

    [Native("setGameObjectName")] public void SetGameObjectName(string name) => CallbackObject = name;

    [Native("doNewsBlast")]
    public void DoNewsBlast()
    {
        // The shown message is queued before the alert exists, so it comes ahead of either
        // button's answer.
        Send("NBViewDidShow", "");
        shell.Alert("News", "Nothing new today.", ("OK", () => Send("viewDidClickOK", "")), ("Cancel", () => Send("NBViewDidClickCancel", "")));
    }

    [Native("rateUs")]
    public void RateUs()
    {
        Send("willShowStoreProductViewController", "");
        // Both buttons report the dismissal, since the app hears of the end only through that
        // message; only "Rate" marks the app as rated.
        shell.Alert("Rate " + shell.Profile.AppName, "Do you enjoy the app? Rate it in the store.",
            ("Rate", () => { _rated = true; Send("dismissedStoreProductViewController", ""); }),
            ("Later", () => Send("dismissedStoreProductViewController", "")));
    }

    [Native("rateUsInApp")] public void RateUsInApp() => RateUs();
    [Native("isRate")] public bool IsRate() => _rated || shell.Profile.Rated;
    [Native("openUrl")] public void OpenUrl(string url) => shell.Toast("Open " + url);
    [Native("openUrlInAPP")] public void OpenUrlInApp(string url) => shell.Toast("Open in app " + url);
    /// <summary>
    /// Creates the folder on first use and returns its full path; a folder that is already there is
    /// left as it is.
    /// </summary>
    [Native("getSdCardPath")] public string GetSdCardPath() => Directory.CreateDirectory(Path.Combine(shell.PersistentDir, "sdcard")).FullName;
    [Native("getAppIconPath")] public string GetAppIconPath() => "";
    [Native("getAppName")] public string GetAppName() => shell.Profile.AppName;
    [Native("getAppStoreCode")] public int GetAppStoreCode() => shell.Profile.AppStoreCode;
    [Native("getAppStoreName")] public string GetAppStoreName() => shell.Profile.AppStoreName;
    [Native("getPrivacyUrl")] public string GetPrivacyUrl() => shell.Profile.PrivacyUrl;
    [Native("getTermOfUseUrl")] public string GetTermOfUseUrl() => shell.Profile.TermsUrl;
    [Native("getContactUsUrl")] public string GetContactUsUrl() => shell.Profile.ContactUrl;
    [Native("refreshDCIM")] public void RefreshDCIM(string path) => Note("gallery knows " + path);

    [Native("selectImageFromAlbum")]
    public void SelectImageFromAlbum()
    {
        var path = shell.Profile.PickedImage;
        Note("picked image: " + (path ?? "(none)"));
        // An empty message means that no image was picked. A set path is made absolute but not
        // checked for existence.
        Send("OnPickImageFinished", string.IsNullOrEmpty(path) ? "" : new JsonObject { ["path"] = Path.GetFullPath(path) }.ToJsonString());
    }

    [Native("sendMailByIntent")] public void SendMail(string subject, string message) => shell.Toast("Mail: " + subject);

    [Native("sendEmailAndFilePic")]
    public void SendMailWithPicture(string subject, string message, string file) => shell.Toast("Mail with picture: " + subject);

    [Native("showMoreGame")] public void ShowMoreGame() => shell.MoreGames.Show(0);
    [Native("makeToast")] public void MakeToast(string message) => shell.Toast(message);
    /// <summary>
    /// Wifi and carrier data both count as available.
    /// </summary>
    [Native("checkNetworkAvailable")] public bool CheckNetworkAvailable() => shell.Network != NetworkReachability.NotReachable;

    /// <summary>A tablet's short side is at least 600 density-independent pixels.</summary>
    [Native("isTablet")]
    public bool IsTablet() => Math.Min(shell.ScreenWidth, shell.ScreenHeight) / Math.Max(0.5f, shell.Profile.Density) >= 600;

    [Native("densityScale")] public float DensityScale() => shell.Profile.Density;

    [Native("listAssetFiles")]
    public int ListAssetFiles(string path)
    {
        string dir;
        // The path comes from the app and is resolved against the assets folder; one that is
        // rejected is logged and counted as empty.
        try { dir = AppFiles.Under(shell.Runtime.Platform.StreamingAssetsPath, path); }
        catch (UnauthorizedAccessException ex)
        {
            Log.Error(Tag + "listAssetFiles: " + ex.Message);
            return 0;
        }
        // Counts files and folders directly inside, not deeper ones; a missing folder gives 0.
        return Directory.Exists(dir) ? Directory.GetFileSystemEntries(dir).Length : 0;
    }

    [Native("endSession")] public void EndSession() => Note("session ended");
    /// <summary>
    /// No buttons are passed, so the shell adds a single OK that does nothing but close.
    /// </summary>
    [Native("popAlertDialog")] public void PopAlertDialog(string message) => shell.Alert(shell.Profile.AppName, message);

    [Native("showNetworkAlertDlg")]
    public void ShowNetworkAlert() => shell.Alert("No network", "Please check your network connection.",
        ("Settings", GoNetworkSetting), ("OK", () => { }));

    [Native("showLoadingView")]
    public void ShowLoadingView()
    {
        // Repeated calls keep the one open view, so a single closeLoadingView ends it however
        // often it was asked for.
        if (_loading is { Closed: false }) return;
        _loading = shell.Show(new LoadingOverlay());
    }

    [Native("closeLoadingView")]
    public void CloseLoadingView()
    {
        _loading?.Close();
        _loading = null;
    }

    public bool LoadingViewShown => _loading is { Closed: false };

    /// <summary>
    /// The file is read when the timer fires, so data saved during the 0.2 seconds is included.
    /// </summary>
    [Native("userDataSync")] public void UserDataSync() => shell.After(0.2, () => Send("OnUserDataIsReady", GetUserData()));

    [Native("dataManualRestore")]
    public void DataManualRestore(string userId) => shell.After(0.2, () =>
    {
        // The network is checked when the timer fires, not at the call. The restored data is the
        // local file, whatever user id is given.
        if (shell.Network == NetworkReachability.NotReachable) Send("OnRestoreUserDataFailed", "no network");
        else Send("OnRestoreUserDataSuccessfully", GetUserData());
    });

    [Native("isAccountLoggedin")] public bool IsAccountLoggedIn() => shell.Profile.AccountLoggedIn;

    [Native("getUserData")]
    public string GetUserData()
    {
        // Empty text stands for both no file yet and a read that failed; only the failure is
        // logged.
        try { return File.Exists(UserDataFile) ? File.ReadAllText(UserDataFile) : ""; }
        catch (IOException ex)
        {
            Log.Error(Tag + "user data: " + ex.Message);
            return "";
        }
    }

    [Native("getUserId")] public string GetUserId() => "desktop-" + Environment.UserName;

    [Native("updateUserData")]
    public void UpdateUserData(string json)
    {
        // Written beside the real file and then moved over it, so a write that breaks off halfway
        // leaves the previous data in place.
        var tmp = UserDataFile + ".tmp";
        File.WriteAllText(tmp, json);
        File.Move(tmp, UserDataFile, overwrite: true);
    }

    [Native("goAddAccountSetting")] public void GoAddAccount() => shell.Toast("Account settings");

    /// <summary>Free space of the disk that holds the data directory, in megabytes.</summary>
    [Native("getFreeSpace")]
    public int GetFreeSpace()
    {
        var drive = new DriveInfo(Path.GetPathRoot(Path.GetFullPath(shell.PersistentDir)) ?? "/");
        // Whole megabytes, rounded down: 5,368,709,120 free bytes give 5120. The cap keeps a huge
        // disk from overflowing the int.
        return (int)Math.Min(int.MaxValue, drive.AvailableFreeSpace / (1024 * 1024));
    }

    [Native("isDebug")] public bool IsDebug() => shell.Profile.Debug;
    [Native("enableNotification")] public void EnableNotification() => _userNotifications = true;
    /// <summary>
    /// The app's own switch, read back by getUserNotificationStatus; the system permission is a
    /// separate fact from the profile.
    /// </summary>
    [Native("disableNotificaton")] public void DisableNotification() => _userNotifications = false;
    [Native("isSystemNotificationAvailable")] public bool IsSystemNotificationAvailable() => shell.Profile.NotificationsEnabled;
    [Native("getUserNotificationStatus")] public bool GetUserNotificationStatus() => _userNotifications;
    [Native("goNotificationSetting")] public void GoNotificationSetting() => shell.Toast("Notification settings");
    [Native("goNetworkSetting")] public void GoNetworkSetting() => shell.Toast("Network settings (press N to change the network)");

    /// <summary>
    /// Answers in both cases, with lowercase text, where a bool's own ToString would give "True" or
    /// "False".
    /// </summary>
    [Native("checkAppVersion")]
    public void CheckAppVersion() => shell.After(0.1, () => Send("OnNeedUpgradeVersion", shell.Profile.NeedUpgrade ? "true" : "false"));

    [Native("go2MarketDetail")] public void GoToStore() => shell.Toast("Store page of " + shell.Profile.AppName);

    [Native("recordUnityException")]
    public void RecordException(string name, string message, string stackTrace) => Log.Error($"{Tag}app exception {name}: {message}\n{stackTrace}");

    /// <summary>
    /// Returns the current property rather than the profile's value, so a list set after start is
    /// used.
    /// </summary>
    [Native("getMainAppDynamicUrls")] public string GetMainAppUrls() => MainAppUrls;
    [Native("isCN")] public bool IsCN() => shell.Profile.IsCN;
    [Native("inAppMsgTriggerEvent")] public void InAppMessage(string eventName) => Note("in-app message event " + eventName);
    [Native("getCommonKeyValue")] public string GetCommonKeyValue() => "{}";
    [Native("getCommonKeyValueByIndex")] public string GetCommonKeyValueByIndex(int index) => "";
    [Native("getCountryCode")] public string GetCountryCode() => shell.Profile.CountryCode;

    [Native("startToCheckMicrophone")]
    public void StartToCheckMicrophone()
    {
        if (!shell.Profile.MicrophoneWorks)
        {
            // The error comes by timer, as a message after the call has returned, and listening is
            // not switched on, so the key has no effect.
            shell.After(0.1, () => Send("MicrophoneStatusInfo", """{"state":"ERROR","error":"microphone not available","volume":-100}"""));
            return;
        }
        _listening = true;
        shell.Toast("Hold M to blow into the microphone");
    }

    /// <summary>
    /// Sends nothing, and a key let go after this no longer counts as a blow.
    /// </summary>
    [Native("stopCheckingMicrophone")] public void StopCheckingMicrophone() => _listening = false;

    /// <summary>While the key is held the level rises; letting go is a blow.</summary>
    public void Tick(double now)
    {
        if (!_listening || !_blowing || now < _nextLevel) return;
        // At most one level each 0.2 seconds of shell time, however high the frame rate.
        _nextLevel = now + 0.2;
        // Runs from 40 to 89 and starts over every 5 seconds: at 12.5 seconds, 125 % 50 is 25 and
        // the volume is 65.
        var volume = 40 + (int)(now * 10 % 50);
        Send("MicrophoneStatusInfo", $$"""{"state":"OK","volume":{{volume}}}""");
    }
}
