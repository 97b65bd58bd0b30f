/*
 * Adapter calls are made against a rig whose shell logs each native call it receives, and the log
 * entry is compared with what the adapter should have sent. The table drives one test per
 * operation; the remaining tests cover failed lookups, cached service objects, map conversion and
 * saving pictures. The shell's count of live temporaries shows whether the bridge objects were
 * released. Where a native failure is needed, Tampered is put between the bridge and the shell,
 * and stays there for the rest of that rig.
 */
using Kite.Desktop.Shell;
using Kite.Host.Services;

namespace Kite.Desktop.Tests.Shell;

/// <summary>
/// Every adapter operation reaches the desktop shell with its native class, method name and argument types,
/// and its answer comes back typed. One row per operation.
/// </summary>
public class WireTests
{
    /// <summary>
    /// These names are what the adapters must send, character for character. Calls on the activity
    /// have no such constant: their rows use the class name "activity".
    /// </summary>
    const string Internal = "com.common.android.InternalInterfaceManager";
    const string Ads = "com.common.android.ads.AdsManager";
    const string Analytics = "com.common.android.analyticscenter.AnalyticsManager";
    const string MoreGames = "com.common.android.moregame.MoreGames";
    const string Permission = "com.common.android.permission.PermissionHelper";

    /// <summary>
    /// The profile gives many answers a recognisable value, such as 7, "DE" or 1.5, so a row fails
    /// if an adapter reads the wrong setting. IconsPath has empty entries on purpose: ",a,,b," has
    /// to come back as the list a, b.
    /// </summary>
    static readonly ShellProfile Profile = new()
    {
        AppName = "Wire", AppStoreCode = 7, AppStoreName = "Store", CountryCode = "DE", Density = 1.5f, IsCN = true, Debug = true,
        MainAppUrls = """{"urls":["http://127.0.0.1:9/"]}""", IconsPath = ",a,,b,", PrivacyUrl = "p", TermsUrl = "t", ContactUrl = "c",
        AccountLoggedIn = true, Rated = true,
    };

    /// <summary>
    /// Call runs the adapter, and Class, Method, Args and Result describe the native call it must
    /// cause. Args is the list of argument types joined by a comma and a space, empty for none.
    /// Value is the adapter's answer, or a Type when just the type of the answer can be foreseen.
    /// </summary>
    public sealed record Wire(string Op, Func<object?> Call, string Class, string Method, string Args, string Result, object? Value)
    {
        /// <summary>
        /// The test runner shows this text for the row, so two overloads need different Op texts,
        /// as the two sendEvent rows have.
        /// </summary>
        public override string ToString() => Op;
    }

    /// <summary>
    /// These are properties and not fields so that getInstance is called when a row's lambda runs,
    /// which is after the test has built its rig. The table itself may be built long before any
    /// shell exists.
    /// </summary>
    static NymInternalAdapter I => NymInternalAdapter.getInstance();
    static NymAdsUnityAdapter A => NymAdsUnityAdapter.getInstance();
    static NymAnalyticsAdapter N => NymAnalyticsAdapter.getInstance();
    static NymMoreGamesAdapter M => NymMoreGamesAdapter.getInstance();
    static NymPermissionAdapter P => NymPermissionAdapter.getInstance();
    /// <summary>
    /// Wraps an operation without a result so that it fits Func&lt;object?&gt;. Its null answer is
    /// then compared with the null in the row's Value.
    /// </summary>
    static object? Void(Action a) { a(); return null; }
    /// <summary>
    /// Rows that pass this dictionary expect the argument type HashMap, so they also exercise the
    /// conversion to a native map and its release.
    /// </summary>
    static readonly Dictionary<string, string> Map = new() { ["a"] = "1", ["b"] = "2" };

    /// <summary>
    /// The adapter's name and the native name often differ: removeLoadingView calls
    /// closeLoadingView, and setPosition calls setBannerPosition. The native spelling has to match
    /// exactly, including disableNotificaton and getIconsPathForUntiy3D. Enum arguments travel as
    /// int, or as long for PERMISSION. Result is the native type and Value the adapter's, so they
    /// may disagree: updateUserData is void on the wire yet answers true, and getBannerSize turns
    /// an int height into a pair of floats. A new operation needs a row here to be covered.
    /// </summary>
    public static TheoryData<Wire> Table => new()
    {
        new("setGameObjName", () => Void(() => I.setGameObjName("[PluginManager]")), Internal, "setGameObjectName", "String", "void", null),
        new("doNewsBlast", () => Void(I.doNewsBlast), Internal, "doNewsBlast", "", "void", null),
        new("rateUs", () => Void(I.rateUs), Internal, "rateUs", "", "void", null),
        new("rateUsInApp", () => Void(I.rateUsInApp), Internal, "rateUsInApp", "", "void", null),
        new("isRated", () => I.isRated(), Internal, "isRate", "", "boolean", true),
        new("openUrl", () => Void(() => I.openUrl("u")), Internal, "openUrl", "String", "void", null),
        new("getSdcardPath", () => I.getSdcardPath(), Internal, "getSdCardPath", "", "String", typeof(string)),
        new("getAppIconPath", () => I.getAppIconPath(), Internal, "getAppIconPath", "", "String", ""),
        new("getAppName", () => I.getAppName(), Internal, "getAppName", "", "String", "Wire"),
        new("getAppStoreCode", () => I.getAppStoreCode(), Internal, "getAppStoreCode", "", "int", 7),
        new("getAppStoreName", () => I.getAppStoreName(), Internal, "getAppStoreName", "", "String", "Store"),
        new("getPrivacyUrl", () => I.getPrivacyUrl(), Internal, "getPrivacyUrl", "", "String", "p"),
        new("getTermOfUseUrl", () => I.getTermOfUseUrl(), Internal, "getTermOfUseUrl", "", "String", "t"),
        new("getContactUsUrl", () => I.getContactUsUrl(), Internal, "getContactUsUrl", "", "String", "c"),
        new("refreshDCIM", () => Void(() => I.refreshDCIM("f")), Internal, "refreshDCIM", "String", "void", null),
        new("pickImageFromAlbum", () => Void(I.pickImageFromAlbum), Internal, "selectImageFromAlbum", "", "void", null),
        new("sendEmail", () => Void(() => I.sendEmail("s", "m")), Internal, "sendMailByIntent", "String, String", "void", null),
        new("sendEmailAndFilePic", () => Void(() => I.sendEmailAndFilePic("s", "m", "f")), Internal, "sendEmailAndFilePic", "String, String, String", "void", null),
        new("showMoreGames", () => Void(I.showMoreGames), Internal, "showMoreGame", "", "void", null),
        new("makeToast", () => Void(() => I.makeToast("hi")), Internal, "makeToast", "String", "void", null),
        new("checkNetworkAvailable", () => I.checkNetworkAvailable(), Internal, "checkNetworkAvailable", "", "boolean", true),
        new("isTablet", () => I.isTablet(), Internal, "isTablet", "", "boolean", false),
        new("densityScale", () => I.densityScale(), Internal, "densityScale", "", "float", 1.5f),
        new("listAssetFiles", () => I.listAssetFiles("none"), Internal, "listAssetFiles", "String", "int", 0),
        new("endSession", () => Void(I.endSession), Internal, "endSession", "", "void", null),
        new("popAlertDialog", () => Void(() => I.popAlertDialog("m")), Internal, "popAlertDialog", "String", "void", null),
        new("showNetworkAlert", () => Void(I.showNetworkAlert), Internal, "showNetworkAlertDlg", "", "void", null),
        new("showLoadingView", () => Void(I.showLoadingView), Internal, "showLoadingView", "", "void", null),
        new("removeLoadingView", () => Void(I.removeLoadingView), Internal, "closeLoadingView", "", "void", null),
        new("dataSync", () => Void(I.dataSync), Internal, "userDataSync", "", "void", null),
        new("dataSyncByUserid", () => Void(() => I.dataSyncByUserid("u")), Internal, "dataManualRestore", "String", "void", null),
        new("isAccountAvailable", () => I.isAccountAvailable(), Internal, "isAccountLoggedin", "", "boolean", true),
        new("getUserData", () => I.getUserData(), Internal, "getUserData", "", "String", ""),
        new("getUserID", () => I.getUserID(), Internal, "getUserId", "", "String", typeof(string)),
        new("updateUserData", () => I.updateUserData("{}"), Internal, "updateUserData", "String", "void", true),
        new("goAddAccount", () => Void(I.goAddAccount), Internal, "goAddAccountSetting", "", "void", null),
        new("openUrlInApp", () => Void(() => I.openUrlInApp("u")), Internal, "openUrlInAPP", "String", "void", null),
        new("getFreeSpace", () => I.getFreeSpace(), Internal, "getFreeSpace", "", "int", typeof(int)),
        new("isDebug", () => I.isDebug(), Internal, "isDebug", "", "boolean", true),
        new("enableNotification", () => Void(I.enableNotification), Internal, "enableNotification", "", "void", null),
        new("disableNotification", () => Void(I.disableNotification), Internal, "disableNotificaton", "", "void", null),
        new("isSysNotificationEnable", () => I.isSysNotificationEnable(), Internal, "isSystemNotificationAvailable", "", "boolean", true),
        new("getUserNotificationStatus", () => I.getUserNotificationStatus(), Internal, "getUserNotificationStatus", "", "boolean", true),
        new("goNotificationSetting", () => Void(I.goNotificationSetting), Internal, "goNotificationSetting", "", "void", null),
        new("goNetworkSetting", () => Void(I.goNetworkSetting), Internal, "goNetworkSetting", "", "void", null),
        new("checkAppVersion", () => Void(I.checkAppVersion), Internal, "checkAppVersion", "", "void", null),
        new("goAppStore", () => Void(I.goAppStore), Internal, "go2MarketDetail", "", "void", null),
        new("recordUnityException", () => Void(() => I.recordUnityException("n", "m", "s")), Internal, "recordUnityException", "String, String, String", "void", null),
        new("getMainAppUrls", () => I.getMainAppUrls(), Internal, "getMainAppDynamicUrls", "", "String", """{"urls":["http://127.0.0.1:9/"]}"""),
        new("isCN", () => I.isCN(), Internal, "isCN", "", "boolean", true),
        new("messageTriggerEvent", () => Void(() => I.messageTriggerEvent("e")), Internal, "inAppMsgTriggerEvent", "String", "void", null),
        new("getCommonValue", () => I.getCommonValue(), Internal, "getCommonKeyValue", "", "String", "{}"),
        new("getCommonValueByIndex", () => I.getCommonValueByIndex(3), Internal, "getCommonKeyValueByIndex", "int", "String", ""),
        new("getCountryCode", () => I.getCountryCode(), Internal, "getCountryCode", "", "String", "DE"),
        new("startToCheckMicrophone", () => Void(I.startToCheckMicrophone), Internal, "startToCheckMicrophone", "", "void", null),
        new("stopCheckingMicrophone", () => Void(I.stopCheckingMicrophone), Internal, "stopCheckingMicrophone", "", "void", null),

        new("showAd", () => A.showAd(AdType.AdTypeBannerAds), Ads, "showAd", "int", "boolean", true),
        new("showAdWithInfo", () => A.showAdWithInfo(AdType.AdTypeRewardedAds, Map), Ads, "showAdWithInfo", "int, HashMap", "boolean", true),
        new("removeAd", () => Void(() => A.removeAd(AdType.AdTypeBannerAds)), Ads, "removeAd", "int", "void", null),
        new("setPosition", () => Void(() => A.setPosition(AdType.AdTypeBannerAds, BannerAdPosition.kLayoutTopCenter)), Ads, "setBannerPosition", "int, int", "void", null),
        new("setGameObjName (ads)", () => Void(() => A.setGameObjName("[PluginManager]")), Ads, "setGameObjName", "String", "void", null),
        new("getBannerSize", () => A.getBannerSize(AdType.AdTypeBannerAds), Ads, "getAdBannerHeight", "int", "int", (720f, 113f)),
        new("StartAdsRequests", () => Void(A.StartAdsRequests), Ads, "recoveryAds", "", "void", null),
        new("StopAdsRequests", () => Void(A.StopAdsRequests), Ads, "interruptAds", "", "void", null),
        new("NotifyToPreloadAds", () => Void(A.NotifyToPreloadAds), Ads, "notifyToPreloadAds", "", "void", null),
        new("IsBannerShowing", () => A.IsBannerShowing(), Ads, "isBannerShowing", "", "boolean", false),

        new("startSession", () => Void(() => N.startSession(AnalyticsType.AT_FLURRY | AnalyticsType.AT_GOOGLE)), Analytics, "startSession", "int", "void", null),
        new("startAllSession", () => Void(N.startAllSession), Analytics, "startAllSessions", "", "void", null),
        new("endSession (analytics)", () => Void(N.endSession), Analytics, "endSession", "", "void", null),
        new("sendEvent(action, label)", () => Void(() => N.sendEvent("a", "l")), Analytics, "sendEvent", "String, String", "void", null),
        new("sendEvent(category, action, label, value)", () => Void(() => N.sendEvent("c", "a", "l", 5L)), Analytics, "sendEvent", "String, String, String, long", "void", null),
        new("sendEventByMap", () => Void(() => N.sendEventByMap("e", Map)), Analytics, "sendEventByMap", "String, HashMap", "void", null),
        new("sendScreen", () => Void(() => N.sendScreen("s")), Analytics, "sendScreenEvent", "String", "void", null),
        new("sendSubAppName", () => Void(() => N.sendSubAppName("subapp1")), Analytics, "setSubAppName", "String", "void", null),
        new("setDebugMode", () => Void(() => N.setDebugMode(true)), Analytics, "setDebugMode", "boolean", "void", null),
        new("getDebugMode", () => N.getDebugMode(), Analytics, "getDebugMode", "", "boolean", false),
        new("setUserProperty", () => Void(() => N.setUserProperty("p", "n")), Analytics, "setUserProperties", "String, String", "void", null),

        new("setGameObjectName (more games)", () => Void(() => M.setGameObjectName("[MoreGameButton]")), MoreGames, "setGameObjName", "String", "void", null),
        new("getIconsPath", () => M.getIconsPath(), MoreGames, "getIconsPathForUntiy3D", "", "String", new List<string> { "a", "b" }),
        new("getButtonImagePath", () => M.getButtonImagePath(), MoreGames, "getButtonImagePath", "", "String", ""),
        new("getDefaultAppIconPath", () => M.getDefaultAppIconPath(), MoreGames, "getDefaultAppIconPath", "", "String", ""),
        new("getFirstAppIconPath", () => M.getFirstAppIconPath(), MoreGames, "getFirstAppIconPath", "", "String", ""),
        new("getSmallButtonImagePath", () => M.getSmallButtonImagePath(), MoreGames, "getSmallButtonImagePath", "", "String", ""),
        new("refresh", () => Void(M.refresh), MoreGames, "init", "", "void", null),
        new("show", () => Void(() => M.show(MoreGameAnimationType.MGAT_BOUNCE)), MoreGames, "show", "int", "void", null),
        new("clickedMoreGameButton", () => Void(() => M.clickedMoreGameButton(1)), MoreGames, "clickedMoreGameButton", "int", "void", null),
        new("moreGameIconChanged", () => Void(() => M.moreGameIconChanged(2)), MoreGames, "moreGameIconChanged", "int", "void", null),

        new("setGameObjectName (permissions)", () => Void(() => P.setGameObjectName("[PluginManager]")), Permission, "setGameObjectName", "String", "void", null),
        new("requestRuntimePermissions", () => Void(() => P.requestRuntimePermissions(100, PERMISSION.kWriteExternalStorage)), Permission, "requestRuntimePermissionsForUnity3D", "int, long", "void", null),

        new("quitGame", () => Void(() => AndroidHelper.getObj().Call("quitGame")), "activity", "quitGame", "", "void", null),
        new("setCanShowAd", () => Void(() => AndroidHelper.getObj().Call("setCanShowAd", false)), "activity", "setCanShowAd", "boolean", "void", null),
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_operation_reaches_the_shell_as_written(Wire w)
    {
        // The rig comes first because it installs the shell that the adapters talk to; the call in
        // the next line would otherwise have nothing to answer it.
        using var rig = new ShellRig(Profile);
        var answer = w.Call();
        // The last entry is taken because earlier ones may stem from setting up. If an adapter
        // makes several native calls, it is the final one that the row describes.
        var call = rig.S.Native.Calls[^1];
        // Comparing one tuple reports the whole expected and actual call at once, so a wrong class
        // and a wrong argument type show up together.
        Assert.Equal((w.Class, w.Method, w.Args, w.Result), (call.ClassName, call.Method, string.Join(", ", call.ArgumentTypes), call.ResultType));
        switch (w.Value)
        {
            // Free space, the card path and the user id are checked by type alone. IsType wants
            // the exact type, so a null answer fails too.
            case Type t: Assert.IsType(t, answer); break;
            // A null Value lands here as well, and requires the answer to be null.
            default: Assert.Equal(w.Value, answer); break;
        }
        // Objects made for the call, such as the map behind sendEventByMap, must have been
        // released by the time the adapter returns.
        Assert.Equal(0, rig.S.Native.LiveTemporaries);
    }

    [Fact]
    public void A_method_the_shell_does_not_have_fails_like_a_missing_java_method()
    {
        using var rig = new ShellRig();
        var o = AndroidHelper.getInternalAndroidObject();
        // getAppName exists but returns a String. The return type is part of the lookup, so asking
        // for an int finds no method instead of converting the answer.
        var wrongType = Assert.Throws<Kite.Engine.Platform.NativeBridgeException>(() => o.Call<int>("getAppName"));
        Assert.StartsWith("java.lang.NoSuchMethodError: no method getAppName() returning int", wrongType.Message);
        // Argument types count in the same way: makeToast takes a String, and an int does not
        // match it.
        Assert.Throws<Kite.Engine.Platform.NativeBridgeException>(() => o.Call("makeToast", 3));
        // An unknown class fails with the same exception type as an unknown method, so callers
        // have one exception to handle.
        Assert.Throws<Kite.Engine.Platform.NativeBridgeException>(() => Kite.Engine.Platform.NativeBridge.Current.GetStatic("com.example.Nothing", "instance"));
        // Here the class is one the shell knows, and the field name alone makes the lookup fail.
        Assert.Throws<Kite.Engine.Platform.NativeBridgeException>(() => Kite.Engine.Platform.NativeBridge.Current.GetStatic(AndroidHelper.AdsClass, "INSTANCE"));
    }

    [Fact]
    public void The_service_object_is_read_once_and_kept()
    {
        using var rig = new ShellRig();
        // Same compares references, so a second wrapper around the same native object would fail
        // the test.
        Assert.Same(AndroidHelper.getAdsManagerAndroidObject(), AndroidHelper.getAdsManagerAndroidObject());
        Assert.NotSame(AndroidHelper.getObj(), AndroidHelper.getObj()); // the activity is looked up every time
    }

    [Fact]
    public void Map_conversion_releases_its_strings_and_the_map_when_put_fails()
    {
        using var rig = new ShellRig();
        // An empty dictionary still yields a real map object, which the caller has to release like
        // any other.
        var empty = AndroidHelper.javaMapFromDic(new Dictionary<string, string>());
        Assert.Empty(((JavaHashMap)empty.Raw).Entries);
        var map = AndroidHelper.javaMapFromDic(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" });
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }, ((JavaHashMap)map.Raw).Entries);
        // The caller owns the returned map. The strings made for keys and values are not released
        // here, so the zero below also proves that javaMapFromDic let go of them itself.
        map.Release();
        empty.Release();
        Assert.Equal(0, rig.S.Native.LiveTemporaries);

        // From here on each put throws, while creating and releasing objects still reach the real
        // shell. Its count of live temporaries therefore stays meaningful during the failure. The
        // swap has to follow the successful conversions above, since it lasts as long as the rig.
        Kite.Engine.Platform.NativeBridge.For(rig.Runtime).Side = new Tampered(rig.S.Native, "put", () => throw new Kite.Engine.Platform.NativeBridgeException("java.lang.OutOfMemoryError"));
        Assert.Throws<Kite.Engine.Platform.NativeBridgeException>(() => AndroidHelper.javaMapFromDic(new Dictionary<string, string> { ["a"] = "1" }));
        Assert.Equal(0, rig.S.Native.LiveTemporaries); // both strings and the map the caller never got
    }

    [Fact]
    public void Saving_to_the_album_writes_a_dated_picture_and_without_a_card_nothing()
    {
        using var rig = new ShellRig();
        // The first save runs against the untouched shell and yields the path that the rest of the
        // test builds on.
        var saved = NymInternalAdapter.getInstance().saveImageToAlbum("Kite", [1, 2, 3]);
        Assert.NotNull(saved);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(saved));
        // refreshDCIM being the last call shows that it was made after the adapter had asked for
        // the card path.
        Assert.Equal("refreshDCIM", rig.S.Native.Calls[^1].Method);
        // The picture sits in a folder named after the first argument, and its file name is
        // fourteen digits with the png ending. The pattern expects forward slashes in the path.
        Assert.Matches(@"/Kite/\d{14}\.png$", saved);
        // Without picture bytes the adapter answers null instead of a path.
        Assert.Null(NymInternalAdapter.getInstance().saveImageToAlbum("Kite", null));

        Kite.Engine.Platform.NativeBridge.For(rig.Runtime).Side = new Tampered(rig.S.Native, "getSdCardPath", () => null);
        // The count is read from the real shell, which no longer sees getSdCardPath because
        // Tampered answers it. Any increase would thus come from some other call the adapter went
        // on to make.
        var calls = rig.S.Native.Calls.Count;
        Assert.Null(NymInternalAdapter.getInstance().saveImageToAlbum("Other", [1]));
        Assert.Equal(calls, rig.S.Native.Calls.Count); // no refreshDCIM
        // Two steps up from the saved picture lead past the Kite folder to its parent, where an
        // Other folder would have appeared beside it. Its absence shows that the adapter gave up
        // before creating a directory.
        Assert.False(Directory.Exists(Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(saved))!, "Other")));
    }

    /// <summary>The shell with one method answering otherwise.</summary>
    sealed class Tampered(DesktopNativeSide inner, string method, Func<object?> answer) : Kite.Engine.Platform.INativeSide
    {
        /// <summary>
        /// Every member except Call passes straight through, so objects are still created, counted
        /// and released by the inner shell.
        /// </summary>
        public object GetStaticField(string className, string fieldName) => inner.GetStaticField(className, fieldName);
        public object NewObject(string className, object?[] args) => inner.NewObject(className, args);
        public object GetActivity() => inner.GetActivity();
        /// <summary>
        /// The match is by method name alone, whatever the target or the arguments. A matching call
        /// never reaches the inner shell, so it leaves no entry in Calls, and the answer function
        /// may throw to imitate a native failure.
        /// </summary>
        public object? Call(object target, string m, Type result, object?[] args) => m == method ? answer() : inner.Call(target, m, result, args);
        public void Release(object target) => inner.Release(target);
    }
}
