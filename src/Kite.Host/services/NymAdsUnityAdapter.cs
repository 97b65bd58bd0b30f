/*
 * Forwards ad requests to the native ads object, turning each C# call into a native call by method
 * name. The single instance holds no state: each member fetches the native object through O, then
 * passes enum values as their integer codes. Answers come back as the native call's return value,
 * while setGameObjName passes on a name for the native side.
 */
using Kite.Engine.Platform;

namespace Kite.Host.Services;

/// <summary>The native ads object.</summary>
public sealed class NymAdsUnityAdapter
{
    static readonly NymAdsUnityAdapter s_instance = new();

    NymAdsUnityAdapter() { }

    public static NymAdsUnityAdapter getInstance() => s_instance;

    static NativeObject O => AndroidHelper.getAdsManagerAndroidObject();

    public bool showAd(AdType adType) => O.Call<bool>("showAd", (int)adType);

    /// <summary>
    /// The native call runs inside the callback because the map built from dic is handed over only
    /// there.
    /// </summary>
    public bool showAdWithInfo(AdType adType, IReadOnlyDictionary<string, string>? dic) =>
        AndroidHelper.WithMap(dic, map => O.Call<bool>("showAdWithInfo", (int)adType, map));

    public void removeAd(AdType adType) => O.Call("removeAd", (int)adType);
    public void setPosition(AdType adType, BannerAdPosition bannerPosition) => O.Call("setBannerPosition", (int)adType, (int)bannerPosition);
    public void setGameObjName(string name) => O.Call("setGameObjName", name);

    /// <summary>The banner's size in device pixels (width, height).</summary>
    public (float Width, float Height) getBannerSize(AdType adType)
    {
        // Width and height come from two separate native calls, and the whole numbers widen to
        // float in the returned pair.
        var w = O.Call<int>("getAdBannerWidth", (int)adType);
        var h = O.Call<int>("getAdBannerHeight", (int)adType);
        return (w, h);
    }

    public void StartAdsRequests() => O.Call("recoveryAds");
    public void StopAdsRequests() => O.Call("interruptAds");
    public void NotifyToPreloadAds() => O.Call("notifyToPreloadAds");
    public bool IsBannerShowing() => O.Call<bool>("isBannerShowing");
}
