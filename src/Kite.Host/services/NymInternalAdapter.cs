/*
 * Gives C# callers one entry to the native internal-services object, reached by method name
 * through a stateless shared instance. Queries return the native answer directly, and text answers
 * may be null, so callers need their own fallback. Commands return nothing. The exception to plain
 * forwarding is saveImageToAlbum, which does its file work in C# and uses the native object for
 * the card's root and for the gallery refresh.
 */
using Kite.Engine.Platform;

namespace Kite.Host.Services;

/// <summary>The native internal-services object: app facts, store, alerts, toasts, user data, notifications.</summary>
public sealed class NymInternalAdapter
{
    static readonly NymInternalAdapter s_instance = new();

    NymInternalAdapter() { }

    public static NymInternalAdapter getInstance() => s_instance;

    /// <summary>
    /// Evaluated on each use, so creating the instance touches no native object; the lookup happens
    /// with the first real call and again with each later one.
    /// </summary>
    static NativeObject O => AndroidHelper.getInternalAndroidObject();

    /// <summary>
    /// The native name here is setGameObjectName, while the ads and more-games objects are asked
    /// for setGameObjName, so the strings cannot be swapped between adapters.
    /// </summary>
    public void setGameObjName(string name) => O.Call("setGameObjectName", name);
    public void doNewsBlast() => O.Call("doNewsBlast");
    public void rateUs() => O.Call("rateUs");
    public void rateUsInApp() => O.Call("rateUsInApp");
    public bool isRated() => O.Call<bool>("isRate");
    public void openUrl(string url) => O.Call("openUrl", url);
    /// <summary>
    /// A null or empty answer means no usable card to saveImageToAlbum, which then writes nothing.
    /// </summary>
    public string? getSdcardPath() => O.Call<string>("getSdCardPath");
    public string? getAppIconPath() => O.Call<string>("getAppIconPath");
    public string? getAppName() => O.Call<string>("getAppName");
    public int getAppStoreCode() => O.Call<int>("getAppStoreCode");
    public string? getAppStoreName() => O.Call<string>("getAppStoreName");
    public string? getPrivacyUrl() => O.Call<string>("getPrivacyUrl");
    public string? getTermOfUseUrl() => O.Call<string>("getTermOfUseUrl");
    public string? getContactUsUrl() => O.Call<string>("getContactUsUrl");
    public void refreshDCIM(string filePath) => O.Call("refreshDCIM", filePath);
    public void pickImageFromAlbum() => O.Call("selectImageFromAlbum");
    public void sendEmail(string subject, string message) => O.Call("sendMailByIntent", subject, message);
    public void sendEmailAndFilePic(string subject, string message, string imageFilePath) =>
        O.Call("sendEmailAndFilePic", subject, message, imageFilePath);
    public void showMoreGames() => O.Call("showMoreGame");
    public void makeToast(string message) => O.Call("makeToast", message);
    public bool checkNetworkAvailable() => O.Call<bool>("checkNetworkAvailable");
    public bool isTablet() => O.Call<bool>("isTablet");
    public float densityScale() => O.Call<float>("densityScale");
    public int listAssetFiles(string path) => O.Call<int>("listAssetFiles", path);
    public void endSession() => O.Call("endSession");
    public void popAlertDialog(string message) => O.Call("popAlertDialog", message);
    public void showNetworkAlert() => O.Call("showNetworkAlertDlg");
    public void showLoadingView() => O.Call("showLoadingView");
    public void removeLoadingView() => O.Call("closeLoadingView");
    public void dataSync() => O.Call("userDataSync");
    /// <summary>
    /// Calls a different native method from dataSync, one that takes the user's id.
    /// </summary>
    public void dataSyncByUserid(string userid) => O.Call("dataManualRestore", userid);
    public bool isAccountAvailable() => O.Call<bool>("isAccountLoggedin");
    public string? getUserData() => O.Call<string>("getUserData");
    public string? getUserID() => O.Call<string>("getUserId");

    /// <summary>Hands the user data to the native side; the native side answers nothing, so this is always true.</summary>
    public bool updateUserData(string json)
    {
        // The call has no result to check, so the true returned below says only that it came back
        // without throwing, not that the data was stored.
        O.Call("updateUserData", json);
        return true;
    }

    public void goAddAccount() => O.Call("goAddAccountSetting");
    public void openUrlInApp(string url) => O.Call("openUrlInAPP", url);
    public int getFreeSpace() => O.Call<int>("getFreeSpace");
    public bool isDebug() => O.Call<bool>("isDebug");
    public void enableNotification() => O.Call("enableNotification");
    public void disableNotification() => O.Call("disableNotificaton");
    /// <summary>
    /// Asks a separate native question from getUserNotificationStatus, so the two answers may
    /// differ.
    /// </summary>
    public bool isSysNotificationEnable() => O.Call<bool>("isSystemNotificationAvailable");
    public bool getUserNotificationStatus() => O.Call<bool>("getUserNotificationStatus");
    public void goNotificationSetting() => O.Call("goNotificationSetting");
    public void goNetworkSetting() => O.Call("goNetworkSetting");
    public void checkAppVersion() => O.Call("checkAppVersion");
    public void goAppStore() => O.Call("go2MarketDetail");
    public void recordUnityException(string name, string message, string stackTrace) =>
        O.Call("recordUnityException", name, message, stackTrace);
    public string? getMainAppUrls() => O.Call<string>("getMainAppDynamicUrls");
    public bool isCN() => O.Call<bool>("isCN");
    public void messageTriggerEvent(string eventName) => O.Call("inAppMsgTriggerEvent", eventName);
    public string? getCommonValue() => O.Call<string>("getCommonKeyValue");
    public string? getCommonValueByIndex(int index) => O.Call<string>("getCommonKeyValueByIndex", index);
    public string? getCountryCode() => O.Call<string>("getCountryCode");
    public void startToCheckMicrophone() => O.Call("startToCheckMicrophone");
    public void stopCheckingMicrophone() => O.Call("stopCheckingMicrophone");

    /// <summary>
    /// Writes the picture as "yyyyMMddHHmmss.png" under <paramref name="dir"/> of the SD card and lets the gallery
    /// know; the file's path, or null when there is no card, no data or the write fails.
    /// </summary>
    public string? saveImageToAlbum(string dir, byte[]? data)
    {
        // Covers the native lookup as well as the file work, but the catch filter takes only I/O
        // and access failures; other exceptions still reach the caller.
        try
        {
            var root = getSdcardPath();
            // Checked before any folder is made, so a call without data or card leaves nothing on
            // disk. An empty, non-null array passes and gives an empty file.
            if (data is null || string.IsNullOrEmpty(root)) return null;
            var folder = AppFiles.Under(root, dir);
            // Does nothing when the folder already exists, so repeated saves need no check.
            Directory.CreateDirectory(folder);
            // The invariant culture keeps the digits and calendar the same whatever the device's
            // language. HH is the 24-hour clock, so a save at 3:07:09 in the afternoon ends in
            // 150709.png, and names sort by local time.
            var file = folder + "/" + DateTime.Now.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture) + ".png";
            File.WriteAllBytes(file, data);
            // Must follow the write, so that the file is complete when the native side is told of
            // it.
            refreshDCIM(file);
            return file;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Failure is logged and reported as null, so callers test the result instead of
            // catching.
            Kite.Engine.Logging.Log.Error("NymInternalAdapter>> saveImageToAlbum: " + ex.Message);
            return null;
        }
    }

    public void cancelShowNewsBlast() { }
}
