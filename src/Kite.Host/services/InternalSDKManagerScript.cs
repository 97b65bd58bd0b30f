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

    /// <summary>Names the object the native side sends its answers to.</summary>
    public void setGameObjectNameForInternal(string name) => Tell(() => A.setGameObjName(name));

    /// <summary>Sets the language of the native alerts ("en" or "zh").</summary>
    public void setLanguage(string lang)
    {
        language = lang;
        Log.Debug("InternalSDKManagerScript>> language " + lang);
    }

    /// <summary>Asks the native side for its news pop-up.</summary>
    public void doNewsBlast() => Tell(A.doNewsBlast);
    /// <summary>Opens the app's page in the store, to rate it.</summary>
    public void rateUs() => Tell(A.rateUs);
    /// <summary>Asks for a rating inside the app, where the store allows it.</summary>
    public void rateUsInApp() => Tell(A.rateUsInApp);
    /// <summary>Whether the child's parent has rated the app; false off the phone.</summary>
    public bool isRated() => Ask(A.isRated, false);
    // What scripts name goes to the native side only once confined: a file URL to the app's directories, a
    // picture to mail to a file of them, asset and album folders to paths below their roots.
    /// <summary>Opens the address in the browser (a file address only inside the app's folders).</summary>
    public void openUrl(string url)
    {
        url = AppFiles.ResolveUrl(url);
        Tell(() => A.openUrl(url));
    }

    /// <summary>Opens the address in a view inside the app.</summary>
    public void openUrlInApp(string url)
    {
        url = AppFiles.ResolveUrl(url);
        Tell(() => A.openUrlInApp(url));
    }

    /// <summary>The device's shared storage folder; empty off the phone.</summary>
    public string getSdcardPath() => Ask(A.getSdcardPath, null) ?? "";
    /// <summary>A file of the app's icon; empty off the phone.</summary>
    public string getAppIconPath() => Ask(A.getAppIconPath, null) ?? "";
    /// <summary>The app's name as the device shows it.</summary>
    public string getAppName() => Ask(A.getAppName, null) ?? "";
    /// <summary>The number of the store the app came from.</summary>
    public int getAppStoreCode() => Ask(A.getAppStoreCode, 0);
    /// <summary>The name of the store the app came from.</summary>
    public string getAppStoreName() => Ask(A.getAppStoreName, null) ?? "";
    /// <summary>The address of the privacy policy.</summary>
    public string getPrivacyUrl() => Ask(A.getPrivacyUrl, null) ?? "";
    /// <summary>The address of the terms of use.</summary>
    public string getTermOfUseUrl() => Ask(A.getTermOfUseUrl, null) ?? "";
    /// <summary>The address of the contact page.</summary>
    public string getContactUsUrl() => Ask(A.getContactUsUrl, null) ?? "";
    /// <summary>Lets the parent pick a picture of the album; the answer comes to the plugin manager's <c>OnPickImageFromAlbum</c>.</summary>
    public void pickImageFromAlbum() => Tell(A.pickImageFromAlbum);
    /// <summary>Opens a mail with that subject and text.</summary>
    public void sendEmail(string subject, string message) => Tell(() => A.sendEmail(subject, message));
    /// <summary>Opens a mail with a picture of the app's folders attached.</summary>
    public void sendEmailAndFilePic(string subject, string message, string imageFilePath)
    {
        var file = AppFiles.Resolve(imageFilePath, write: false);
        Tell(() => A.sendEmailAndFilePic(subject, message, file));
    }

    /// <summary>Shows the native more-games page.</summary>
    public void showMoreGames() => Tell(A.showMoreGames);
    /// <summary>Shows a short message at the bottom of the screen.</summary>
    public void makeToast(string message) => Tell(() => A.makeToast(message));
    /// <summary>Whether the device is online now.</summary>
    public bool checkNetworkAvailable() => Ask(A.checkNetworkAvailable, PluginManager.netAvailable);
    /// <summary>Whether the device is a tablet.</summary>
    public bool isTablet() => Ask(A.isTablet, false);
    /// <summary>The screen's pixel density as a scale (1 for 160 dots per inch).</summary>
    public float densityScale() => Ask(A.densityScale, 1f);
    /// <summary>How many files the app ships in that folder of its data.</summary>
    public int listAssetFiles(string path)
    {
        path = AppFiles.Relative(path);
        return Ask(() => A.listAssetFiles(path), 0);
    }

    /// <summary>Shows a native alert with the message.</summary>
    public void popAlertDialog(string message) => Tell(() => A.popAlertDialog(message));
    /// <summary>Shows the native alert that the network is off.</summary>
    public void showNetworkAlert() => Tell(A.showNetworkAlert);
    /// <summary>Shows the native loading spinner.</summary>
    public void showLoadingView() => Tell(A.showLoadingView);
    /// <summary>Takes the native loading spinner away.</summary>
    public void removeLoadingView() => Tell(A.removeLoadingView);
    /// <summary>Saves the user's data to the account.</summary>
    public void dataSync() => Tell(A.dataSync);
    /// <summary>Fetches the data saved for that user.</summary>
    public void dataSyncByUserid(string userid) => Tell(() => A.dataSyncByUserid(userid));
    /// <summary>Whether an account to save data with is set up.</summary>
    public bool isAccountAvailable() => Ask(A.isAccountAvailable, false);
    /// <summary>The user's saved data, as JSON text.</summary>
    public string getUserData() => Ask(A.getUserData, null) ?? "";
    /// <summary>The user's identifier.</summary>
    public string getUserID() => Ask(A.getUserID, null) ?? "";
    /// <summary>Replaces the user's saved data with the JSON text; false when it was refused.</summary>
    public bool updateUserData(string json) => Ask(() => A.updateUserData(json), false);
    /// <summary>Opens the device's page for adding an account.</summary>
    public void goAddAccount() => Tell(A.goAddAccount);
    /// <summary>Free storage of the device, in megabytes.</summary>
    public int getFreeSpace() => Ask(A.getFreeSpace, 0);
    /// <summary>Whether the native side runs in test mode.</summary>
    public bool isDebug() => Ask(A.isDebug, false);
    /// <summary>Switches the app's reminders on.</summary>
    public void enableNotification() => Tell(A.enableNotification);
    /// <summary>Switches the app's reminders off.</summary>
    public void disableNotification() => Tell(A.disableNotification);
    /// <summary>Whether the device lets the app show notifications.</summary>
    public bool isSysNotificationEnable() => Ask(A.isSysNotificationEnable, false);
    /// <summary>Whether the app's reminders are on.</summary>
    public bool getUserNotificationStatus() => Ask(A.getUserNotificationStatus, false);
    /// <summary>Opens the device's notification settings of the app.</summary>
    public void goNotificationSetting() => Tell(A.goNotificationSetting);
    /// <summary>Opens the device's network settings.</summary>
    public void goNetworkSetting() => Tell(A.goNetworkSetting);
    /// <summary>Asks the native side whether a newer build of the app is in the store.</summary>
    public void checkAppVersion() => Tell(A.checkAppVersion);
    /// <summary>Opens the app's page in the store.</summary>
    public void goAppStore() => Tell(A.goAppStore);
    /// <summary>Reports a script failure to the crash reports.</summary>
    public void recordUnityException(string name, string message, string stackTrace) =>
        Tell(() => A.recordUnityException(name, message, stackTrace));
    public string getMainAppUrls() => Ask(A.getMainAppUrls, null) ?? "";
    /// <summary>Whether the device is in mainland China (other mirrors and services).</summary>
    public bool isCN() => Ask(A.isCN, false);
    /// <summary>Tells the native side's messages that the event happened.</summary>
    public void messageTriggerEvent(string eventName) => Tell(() => A.messageTriggerEvent(eventName));
    /// <summary>The native side's shared setting text.</summary>
    public string getCommonValue() => Ask(A.getCommonValue, null) ?? "";
    /// <summary>One of the native side's shared setting texts.</summary>
    public string getCommonValueByIndex(int index) => Ask(() => A.getCommonValueByIndex(index), null) ?? "";
    /// <summary>The device's country, as two letters.</summary>
    public string getCountryCode() => Ask(A.getCountryCode, null) ?? "";
    /// <summary>Starts listening for a blow into the microphone; the answers come to the plugin manager (<c>OnBlowing</c> …).</summary>
    public void startToCheckMicrophone() => Tell(A.startToCheckMicrophone);
    /// <summary>Stops listening to the microphone.</summary>
    public void stopCheckingMicrophone() => Tell(A.stopCheckingMicrophone);
    /// <summary>Saves the PNG bytes into that album folder; the file's path, or nil.</summary>
    public string? saveImageToAlbum(string dir, byte[] data)
    {
        dir = AppFiles.Relative(dir);
        return Ask(() => A.saveImageToAlbum(dir, data), null);
    }

    /// <summary>Ends the analytics session.</summary>
    public void endSession() => Tell(A.endSession);

    // What the updater asks.
    public bool isInCN() => isCN();
    /// <summary>Whether the native side runs in test mode.</summary>
    public bool isTestMode() => isDebug();
}
