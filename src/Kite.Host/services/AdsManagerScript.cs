using static Kite.Host.Services.ServicePlatform;

namespace Kite.Host.Services;

/// <summary>The ads script: show, remove and place ads through the native ads SDK. Off the phone no ad is ever shown.</summary>
public sealed class AdsManagerScript
{
    static NymAdsUnityAdapter A => NymAdsUnityAdapter.getInstance();

    public void SetGameObjectName(string name) => Tell(() => A.setGameObjName(name));
    public bool ShowAd(AdType adType) => Ask(() => A.showAd(adType), false);
    public bool ShowAdWithInfo(AdType adType, IReadOnlyDictionary<string, string>? dic) => Ask(() => A.showAdWithInfo(adType, dic), false);
    public void RemoveAd(AdType adType) => Tell(() => A.removeAd(adType));
    public void SetPosition(AdType adType, BannerAdPosition position) => Tell(() => A.setPosition(adType, position));
    public (float Width, float Height) GetBannerSize(AdType adType) => Ask(() => A.getBannerSize(adType), (0f, 0f));
    public float GetBannerWidth(AdType adType) => GetBannerSize(adType).Width;
    public float GetBannerHeight(AdType adType) => GetBannerSize(adType).Height;
    public void StartAdsRequests() => Tell(A.StartAdsRequests);
    public void StopAdsRequests() => Tell(A.StopAdsRequests);
    public void NotifyToPreloadAds() => Tell(A.NotifyToPreloadAds);
    public bool IsBannerShowing() => Ask(A.IsBannerShowing, false);
}
