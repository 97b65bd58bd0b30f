using System.Globalization;
using Kite.Engine.Assets;
using Kite.Engine.Logging;
using Kite.Engine.Platform;
using Kite.Engine.Resources;
using Kite.Engine.Scenes;

namespace Kite.Host.Services;

/// <summary>
/// The one bridge between the app and the phone's native services: it owns the service scripts, receives the
/// native answers (messages to "[PluginManager]"), runs the start-up handshake, tracks which ads are on screen,
/// pauses audio around full-screen ads and runs the rewarded-ad requests.
/// </summary>
public sealed partial class PluginManager : Manager<PluginManager>
{
    const string LogTag = "PluginManager>>";
    /// <summary>The text key of the alert that a video needs the network.</summary>
    public const string AdUnlockNoNetwork = "Ad_Unlock_NoNetwork";
    /// <summary>The text key of the alert that no video is ready.</summary>
    public const string AdLoadProblem = "Ads_loading_problem";

    /// <summary>Whether the alerts follow the device's language (else they are in English).</summary>
    public bool supportLocalization;
    /// <summary>The English texts of the alerts (key=value lines); empty, the ones the app ships.</summary>
    public TextAsset? english;
    /// <summary>The Chinese texts of the alerts (key=value lines); empty, the ones the app ships.</summary>
    public TextAsset? chinese;
    readonly Dictionary<string, string> _localization = new(StringComparer.Ordinal);
    string _currentLang = "";
    /// <summary>Whether the banner comes up by itself from the scene of index <c>showBannerSceneIdx</c> on.</summary>
    public bool autoShowBanner = true;
    /// <summary>The build index of the first scene with advertisements.</summary>
    public int showBannerSceneIdx = 1;

    MoreGameManagerScript? m_moreGamePage;
    bool m_newsblastIsShow;
    NewsBlastScript? m_newsBlast;
    bool m_isShowRate;
    RateToolScript? m_rateTool;
    InternalSDKManagerScript? m_internalSDk;
    AdsManagerScript? m_adsPlugin;
    ShareControllerScript? m_sharePlugin;
    AnalyticsSDKScript? m_analyticsPlugin;
    RuntimePermissionScript? m_permissiom;

    Action<string>? _OnNetworkSuccess;
    Action<string>? _OnUserSuccess;
    /// <summary>The restored user data, as JSON text.</summary>
    public Action<string>? OnRestoreUserSuccess;
    /// <summary>Restoring the user data failed, with why.</summary>
    public Action<string>? OnRestoreUserFail;

    /// <summary>The native internal services: app facts, alerts, toasts, microphone, user data, store.</summary>
    public InternalSDKManagerScript internalSDk => m_internalSDk ??= Named(new InternalSDKManagerScript(), s => s.setGameObjectNameForInternal(ObjectName));
    /// <summary>The advertisements: banner, interstitials, rewarded videos.</summary>
    public AdsManagerScript adsPlugin => m_adsPlugin ??= Named(new AdsManagerScript(), s => s.SetGameObjectName(ObjectName));
    /// <summary>The analytics events and sessions.</summary>
    public AnalyticsSDKScript analyticsPlugin => m_analyticsPlugin ??= new AnalyticsSDKScript();
    /// <summary>The more-games button and page.</summary>
    public MoreGameManagerScript moreGame => m_moreGamePage ??= new MoreGameManagerScript();
    /// <summary>The news pop-up.</summary>
    public NewsBlastScript newsBlast => m_newsBlast ??= Named(new NewsBlastScript(), s => s.SetGameObjectNameForNB(ObjectName));
    /// <summary>Rating the app.</summary>
    public RateToolScript rateTool => m_rateTool ??= Named(new RateToolScript(), s => s.SetGameObjectNameForRT(ObjectName));
    /// <summary>Sharing texts and pictures.</summary>
    public ShareControllerScript sharePlugin => m_sharePlugin ??= Named(new ShareControllerScript(), s => s.SetGameObjectNameForShare(ObjectName));
    /// <summary>Runtime permission requests.</summary>
    public RuntimePermissionScript permissiom => m_permissiom ??= Named(new RuntimePermissionScript(), s => s.setGameObjectName(ObjectName));

    /// <summary>True unless the device reports the network as not reachable.</summary>
    public static bool netAvailable => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>True only on Wi-Fi (or another local network); carrier data is not Wi-Fi.</summary>
    public static bool isWifi => Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Whether the news pop-up is up.</summary>
    public bool newsblastIsShow => m_newsblastIsShow;
    /// <summary>Whether the store's rating page is up.</summary>
    public bool isShowRate => m_isShowRate;

    /// <summary>Whether coming back to the foreground may show an interstitial.</summary>
    public bool CanShowAdOnResume() => true;

    // The service learns its callback object when it is made; the native side keeps the last name it got.
    static T Named<T>(T service, Action<T> setName)
    {
        setName(service);
        return service;
    }

    protected override void OnManagerAwake()
    {
        if (autoShowBanner) StartCoroutine(CheckIfBannerCanShow());
        if (ServicePlatform.UsesBridge) _ = internalSDk;
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.GetCultureInfo("en");
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.GetCultureInfo("en");

        // The host's own events and the updater's questions go through the native services from now on.
        HostServices.Analytics = analyticsPlugin;
        HostServices.InternalSdk = internalSDk;
        if (ServicePlatform.UsesBridge) HostServices.Activity = new BridgeHostActivity();
    }

    System.Collections.IEnumerator CheckIfBannerCanShow()
    {
        while (true)
        {
            if (SceneManager.GetActiveScene().BuildIndex >= showBannerSceneIdx)
            {
                adsPlugin.ShowAd(AdType.AdTypeBannerAds);
                yield break;
            }
            yield return new Kite.Engine.Coroutines.WaitForSeconds(0.5f);
        }
    }

    // ----- start-up and network -----

    /// <summary>Tells the native side the app is ready; it answers with OnNetworkIsReady.</summary>
    public void NotifyUnityIsReady()
    {
        try
        {
            _ = adsPlugin;
            NativeBridge.Current.GetStatic(AndroidHelper.UtilityClass, AndroidHelper.InstanceField).Call("unityIsReady");
        }
        catch (Exception ex)
        {
            Log.Error("Something is wrong while atempt to notify unity is ready " + ex.Message);
        }
    }

    /// <summary>Keeps the one-shot network callback (the latest wins) and starts the handshake.</summary>
    public void AddNetworkCheckCallBack(Action<string>? onNetworkIsReady)
    {
        _OnNetworkSuccess = onNetworkIsReady;
        NotifyUnityIsReady();
    }

    /// <summary>Sets the function called with the user data (JSON text) once the native side has it.</summary>
    public void AddUserDataCallBack(Action<string>? onUserIsReady) => _OnUserSuccess = onUserIsReady;

    /// <summary>Native answer: how the device is online; calls the network callback.</summary>
    public void OnNetworkIsReady(string message)
    {
        var callback = _OnNetworkSuccess;
        if (callback is null) return;
        _OnNetworkSuccess = null;
        callback(message);
    }

    /// <summary>Native answer: the user data is ready; calls the user-data callback.</summary>
    public void OnUserDataIsReady(string message)
    {
        var callback = _OnUserSuccess;
        if (callback is null) return;
        _OnUserSuccess = null;
        callback(message);
    }

    /// <summary>Native answer: the user data was restored; calls <c>OnRestoreUserSuccess</c>.</summary>
    public void OnRestoreUserDataSuccessfully(string message) => OnRestoreUserSuccess?.Invoke(message);
    /// <summary>Native answer: the user data was not restored; calls <c>OnRestoreUserFail</c>.</summary>
    public void OnRestoreUserDataFailed(string message) => OnRestoreUserFail?.Invoke(message);

    // ----- localization -----

    /// <summary>The alert text of that key in the current language; empty when there is none.</summary>
    public string GetLocalization(string key)
    {
        if (_localization.Count == 0)
            SetLanguage(supportLocalization ? Application.SystemLanguage.ToString() : "English");
        return _localization.TryGetValue(key, out var v) ? v : "";
    }

    /// <summary>Chooses the alerts' language by a system language name: "Chinese", "ChineseSimplified" or "ChineseTraditional" give Chinese, anything else English.</summary>
    public void SetLanguage(string lang)
    {
        if (!string.IsNullOrEmpty(lang) && lang == _currentLang) return;
        _currentLang = lang ?? "";
        _localization.Clear();
        if (lang is "ChineseSimplified" or "ChineseTraditional" or "Chinese")
        {
            internalSDk.setLanguage("zh");
            LoadLocalization(chinese, "pluginmanager_zh");
        }
        else
        {
            internalSDk.setLanguage("en");
            LoadLocalization(english, "pluginmanager_en");
        }
    }

    /// <summary>Reads "key=value" lines; a value keeps everything up to the next "=" or the line feed, a carriage return included.</summary>
    public void LoadLocalization(TextAsset? ta, string fileName)
    {
        var text = ta?.Text ?? BuiltInText(fileName);
        if (text is null) return;
        foreach (var line in text.Split('\n'))
        {
            if (line.Length <= 1) continue;
            var pieces = line.Split('=');
            if (pieces.Length >= 2) _localization[pieces[0]] = pieces[1];
        }
    }

    // The app's resource folder may override the texts shipped inside the host.
    static string? BuiltInText(string name)
    {
        try
        {
            if (PackagedResources.Load<TextAsset>(name) is { } asset) return asset.Text;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning(LogTag + "resource " + name + ": " + ex.Message);
        }
        using var stream = typeof(PluginManager).Assembly.GetManifestResourceStream(name);
        if (stream is null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    // ----- other requests -----

    /// <summary>Opens the app's page in the store, to rate it.</summary>
    public void RateUs() => Instance.internalSDk.rateUs();
    /// <summary>Whether the app has been rated.</summary>
    public bool HasRated() => rateTool.HasRated();
    /// <summary>Starts listening for a blow into the microphone (<c>OnBlowing</c> …).</summary>
    public void StartToCheckMicrophone() => Instance.internalSDk.startToCheckMicrophone();
    /// <summary>Stops listening to the microphone.</summary>
    public void StopCheckingMicrophone() => Instance.internalSDk.stopCheckingMicrophone();
    /// <summary>Asks for the permission to write to shared storage; the answer comes to <c>OnPermissionAction</c>.</summary>
    public void RequestPermission() => permissiom.requestRuntimePermissions(100, PERMISSION.kWriteExternalStorage);

    /// <summary>Ends the app.</summary>
    public void QuitGame()
    {
        if (ServicePlatform.UsesBridge) AndroidHelper.getObj().Call("quitGame");
        else Application.Quit();
    }

}
