using static Kite.Host.Services.ServicePlatform;

namespace Kite.Host.Services;

/// <summary>The ads script: show, remove and place ads through the native ads SDK. Off the phone no ad is ever shown.</summary>
public sealed class AdsManagerScript
{
    static NymAdsUnityAdapter A => NymAdsUnityAdapter.getInstance();

    /// <summary>Names the object the native side sends its advertising answers to.</summary>
    public void SetGameObjectName(string name) => Tell(() => A.setGameObjName(name));
    /// <summary>Shows an advertisement of that kind; false when none is ready.</summary>
    public bool ShowAd(AdType adType) => Ask(() => A.showAd(adType), false);
    /// <summary>Shows an advertisement of that kind with parameters for the network; false when none is ready.</summary>
    public bool ShowAdWithInfo(AdType adType, IReadOnlyDictionary<string, string>? dic) => Ask(() => A.showAdWithInfo(adType, dic), false);
    /// <summary>Takes down the advertisement of that kind (<c>AdType.AdTypeBannerAds</c> for the banner).</summary>
    public void RemoveAd(AdType adType) => Tell(() => A.removeAd(adType));
    /// <summary>Puts the banner at the top or the bottom of the screen.</summary>
    public void SetPosition(AdType adType, BannerAdPosition position) => Tell(() => A.setPosition(adType, position));
    /// <summary>The banner's width and height in screen pixels; 0 and 0 when there is none.</summary>
    public (float Width, float Height) GetBannerSize(AdType adType) => Ask(() => A.getBannerSize(adType), (0f, 0f));
    /// <summary>The banner's width in screen pixels.</summary>
    public float GetBannerWidth(AdType adType) => GetBannerSize(adType).Width;
    /// <summary>The banner's height in screen pixels.</summary>
    public float GetBannerHeight(AdType adType) => GetBannerSize(adType).Height;
    /// <summary>Lets the native side load advertisements.</summary>
    public void StartAdsRequests() => Tell(A.StartAdsRequests);
    /// <summary>Stops the native side loading advertisements.</summary>
    public void StopAdsRequests() => Tell(A.StopAdsRequests);
    /// <summary>Asks the native side to load advertisements ahead.</summary>
    public void NotifyToPreloadAds() => Tell(A.NotifyToPreloadAds);
    /// <summary>Whether the banner is up now.</summary>
    public bool IsBannerShowing() => Ask(A.IsBannerShowing, false);
}
