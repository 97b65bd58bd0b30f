using Kite.Engine.Logging;
using Kite.Engine.Platform;
using static Kite.Host.Services.ServicePlatform;

namespace Kite.Host.Services;

/// <summary>
/// The internal-services script: the plugin manager's and the scripts' way to the native internal SDK (app
/// facts, alerts, toasts, loading view, microphone, user data, notifications, store). Off the phone every call
/// answers its default. Also what the updater asks about mirrors and the region.
/// </summary>
public sealed class InternalSDKManagerScript : IInternalSdk
{
    static NymInternalAdapter A => NymInternalAdapter.getInstance();

    /// <summary>"en" or "zh": the language the plugin manager last chose for its alerts.</summary>
    public string language { get; private set; } = "en";

    public void setGameObjectNameForInternal(string name) => Tell(() => A.setGameObjName(name));

    public void setLanguage(string lang)
    {
        language = lang;
        Log.Debug("InternalSDKManagerScript>> language " + lang);
    }

    public void doNewsBlast() => Tell(A.doNewsBlast);
    public void rateUs() => Tell(A.rateUs);
    public void rateUsInApp() => Tell(A.rateUsInApp);
    public bool isRated() => Ask(A.isRated, false);
    // What scripts name goes to the native side only once confined: a file URL to the app's directories, a
    // picture to mail to a file of them, asset and album folders to paths below their roots.
    public void openUrl(string url)
    {
        url = AppFiles.ResolveUrl(url);
        Tell(() => A.openUrl(url));
    }

    public void openUrlInApp(string url)
    {
        url = AppFiles.ResolveUrl(url);
        Tell(() => A.openUrlInApp(url));
    }

    public string getSdcardPath() => Ask(A.getSdcardPath, null) ?? "";
    public string getAppIconPath() => Ask(A.getAppIconPath, null) ?? "";
    public string getAppName() => Ask(A.getAppName, null) ?? "";
    public int getAppStoreCode() => Ask(A.getAppStoreCode, 0);
    public string getAppStoreName() => Ask(A.getAppStoreName, null) ?? "";
    public string getPrivacyUrl() => Ask(A.getPrivacyUrl, null) ?? "";
    public string getTermOfUseUrl() => Ask(A.getTermOfUseUrl, null) ?? "";
    public string getContactUsUrl() => Ask(A.getContactUsUrl, null) ?? "";
    public void pickImageFromAlbum() => Tell(A.pickImageFromAlbum);
    public void sendEmail(string subject, string message) => Tell(() => A.sendEmail(subject, message));
    public void sendEmailAndFilePic(string subject, string message, string imageFilePath)
    {
        var file = AppFiles.Resolve(imageFilePath, write: false);
        Tell(() => A.sendEmailAndFilePic(subject, message, file));
    }

    public void showMoreGames() => Tell(A.showMoreGames);
    public void makeToast(string message) => Tell(() => A.makeToast(message));
    public bool checkNetworkAvailable() => Ask(A.checkNetworkAvailable, PluginManager.netAvailable);
    public bool isTablet() => Ask(A.isTablet, false);
    public float densityScale() => Ask(A.densityScale, 1f);
    public int listAssetFiles(string path)
    {
        path = AppFiles.Relative(path);
        return Ask(() => A.listAssetFiles(path), 0);
    }

    public void popAlertDialog(string message) => Tell(() => A.popAlertDialog(message));
    public void showNetworkAlert() => Tell(A.showNetworkAlert);
    public void showLoadingView() => Tell(A.showLoadingView);
    public void removeLoadingView() => Tell(A.removeLoadingView);
    public void dataSync() => Tell(A.dataSync);
    public void dataSyncByUserid(string userid) => Tell(() => A.dataSyncByUserid(userid));
    public bool isAccountAvailable() => Ask(A.isAccountAvailable, false);
    public string getUserData() => Ask(A.getUserData, null) ?? "";
    public string getUserID() => Ask(A.getUserID, null) ?? "";
    public bool updateUserData(string json) => Ask(() => A.updateUserData(json), false);
    public void goAddAccount() => Tell(A.goAddAccount);
    public int getFreeSpace() => Ask(A.getFreeSpace, 0);
    public bool isDebug() => Ask(A.isDebug, false);
    public void enableNotification() => Tell(A.enableNotification);
    public void disableNotification() => Tell(A.disableNotification);
    public bool isSysNotificationEnable() => Ask(A.isSysNotificationEnable, false);
    public bool getUserNotificationStatus() => Ask(A.getUserNotificationStatus, false);
    public void goNotificationSetting() => Tell(A.goNotificationSetting);
    public void goNetworkSetting() => Tell(A.goNetworkSetting);
    public void checkAppVersion() => Tell(A.checkAppVersion);
    public void goAppStore() => Tell(A.goAppStore);
    public void recordUnityException(string name, string message, string stackTrace) =>
        Tell(() => A.recordUnityException(name, message, stackTrace));
    public string getMainAppUrls() => Ask(A.getMainAppUrls, null) ?? "";
    public bool isCN() => Ask(A.isCN, false);
    public void messageTriggerEvent(string eventName) => Tell(() => A.messageTriggerEvent(eventName));
    public string getCommonValue() => Ask(A.getCommonValue, null) ?? "";
    public string getCommonValueByIndex(int index) => Ask(() => A.getCommonValueByIndex(index), null) ?? "";
    public string getCountryCode() => Ask(A.getCountryCode, null) ?? "";
    public void startToCheckMicrophone() => Tell(A.startToCheckMicrophone);
    public void stopCheckingMicrophone() => Tell(A.stopCheckingMicrophone);
    public string? saveImageToAlbum(string dir, byte[] data)
    {
        dir = AppFiles.Relative(dir);
        return Ask(() => A.saveImageToAlbum(dir, data), null);
    }

    public void endSession() => Tell(A.endSession);

    // What the updater asks.
    public bool isInCN() => isCN();
    public bool isTestMode() => isDebug();
}
