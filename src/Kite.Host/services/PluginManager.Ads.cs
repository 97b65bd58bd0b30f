using System.Collections;
using Kite.Engine.Audio;
using Kite.Engine.Coroutines;
using Kite.Engine.Logging;
using Kite.Lua;

namespace Kite.Host.Services;

public sealed partial class PluginManager
{
    /// <summary>Where a request for a rewarded video stands.</summary>
    public enum RequestRewardAdStatus
    {
        /// <summary>Nothing asked for.</summary>
        RequestRewardAdStatusNone = 0,
        /// <summary>A rewarded video is showing.</summary>
        RequestRewardAdStatusRewarding = 1,
        /// <summary>A cross promotion shows instead.</summary>
        RequestRewardAdStatusCrossing = 2,
        /// <summary>The last request failed.</summary>
        RequestRewardAdStatusFailed = 3,
        /// <summary>An interstitial shows as the reward.</summary>
        RequestInterstitialReward = 4,
    }

    /// <summary>An advertisement of that kind came up.</summary>
    public event Action<AdType>? OnAdsShowHandler;
    /// <summary>An advertisement of that kind came up, with the network's id of it.</summary>
    public event Action<AdType, string>? OnAdsShowWithAdIdHandler;
    /// <summary>An advertisement of that kind went away.</summary>
    public event Action<AdType>? OnAdsRemoveHandler;
    /// <summary>An advertisement of that kind is about to go away.</summary>
    public event Action<AdType>? OnAdsWillRemoveHandler;
    /// <summary>A rewarded video ended: the reward's item, its amount, and whether it was skipped.</summary>
    public event Action<string, int, bool>? OnAdsRewardHandler;
    /// <summary>An advertisement of that kind did not come up in time.</summary>
    public event Action<AdType>? OnAdsShowTimeoutHandler;
    /// <summary>Called once when the rewarded video asked for ends: item, amount, skipped.</summary>
    public Action<string, int, bool>? OnAdsRewardAction;
    /// <summary>Called when the interstitial asked for by <c>ShowInterstitialRewardAd</c> ends: whether it was shown.</summary>
    public Action<bool>? OnInterstitialRewardAction;

    readonly Dictionary<AdType, bool> m_adsShowedKV = [];
    Coroutine? m_TestShowInterstitial;
    RequestRewardAdStatus _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusNone;
    bool _isCanRequestingReward = true;

    /// <summary>Where the reward requests stand.</summary>
    public RequestRewardAdStatus requestingRewardAdStatus => _requestingRewardAdStatus;

    /// <summary>False for the second after a reward request.</summary>
    public bool isCanRequestingReward => _isCanRequestingReward;

    /// <summary>The interstitial-reward retry routine is running.</summary>
    public bool isRetryingInterstitial => m_TestShowInterstitial is not null;

    // ----- requests -----

    /// <summary>Shows a rewarded video (with the parameters for the network); the callback gets item, amount and skipped. False, with an alert, when offline or none is ready.</summary>
    public bool ShowRewardAd(Dictionary<string, string>? dic, Action<string, int, bool>? callBack) => RequestRewardedVideo(dic, callBack);

    /// <summary>Shows a rewarded video, or a cross promotion when none is ready; the callback gets item, amount and skipped. False, with an alert, when offline or nothing can be shown.</summary>
    public bool ShowRewardAdOrShowCrossIfRewardNotReady(Action<string, int, bool>? callBack) => RequestRewardedVideo(null, callBack);

    bool RequestRewardedVideo(IReadOnlyDictionary<string, string>? dic, Action<string, int, bool>? callBack)
    {
        if (!PassRewardGate()) return false;
        if (!netAvailable)
        {
            internalSDk.popAlertDialog(GetLocalization(AdUnlockNoNetwork));
            return false;
        }
        if (callBack is not null) OnAdsRewardAction = callBack;
        var shown = dic is null ? adsPlugin.ShowAd(AdType.AdTypeRewardedAds) : adsPlugin.ShowAdWithInfo(AdType.AdTypeRewardedAds, dic);
        if (shown)
        {
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusRewarding;
            Log.Info(LogTag + "RequestRewardAdStatusRewarding:" + _requestingRewardAdStatus);
            return true;
        }
        internalSDk.popAlertDialog(GetLocalization(AdLoadProblem));
        return false;
    }

    /// <summary>Shows an interstitial as a reward; the callback gets whether it was shown.</summary>
    public void ShowInterstitialRewardAd(Action<bool>? callBack)
    {
        if (!PassRewardGate()) return;
        if (!netAvailable)
        {
            internalSDk.popAlertDialog(GetLocalization(AdUnlockNoNetwork));
            if (callBack is not null) RunHandlers("ShowInterstitialRewardAd 处理有异常:", () => callBack(false));
            return;
        }
        if (callBack is not null) OnInterstitialRewardAction = callBack;
        _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusNone;
        if (adsPlugin.ShowAd(AdType.AdTypeInterstitialAds))
        {
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestInterstitialReward;
            return;
        }
        if (m_TestShowInterstitial is not null)
        {
            StopCoroutine(m_TestShowInterstitial);
            m_TestShowInterstitial = null;
            internalSDk.removeLoadingView();
        }
        m_TestShowInterstitial = StartCoroutine(TestShowInterstitialRewardAd());
    }

    IEnumerator TestShowInterstitialRewardAd()
    {
        internalSDk.showLoadingView();
        var count = 0;
        while (true)
        {
            yield return new WaitForSeconds(1f);
            if (adsPlugin.ShowAd(AdType.AdTypeInterstitialAds))
            {
                _requestingRewardAdStatus = RequestRewardAdStatus.RequestInterstitialReward;
                internalSDk.removeLoadingView();
                m_TestShowInterstitial = null;
                yield break;
            }
            if (++count >= 5) break;
        }
        internalSDk.removeLoadingView();
        internalSDk.popAlertDialog(GetLocalization(AdLoadProblem));
        RunHandlers("TestShowInterstitialRewardAd 处理有异常:", () => OnInterstitialRewardAction?.Invoke(false));
        m_TestShowInterstitial = null;
    }

    // At most one reward request a second.
    bool PassRewardGate()
    {
        if (!_isCanRequestingReward) return false;
        Invoke(nameof(RequestRewardBlock), 1f);
        _isCanRequestingReward = false;
        return true;
    }

    /// <summary>Lets the next rewarded video be asked for.</summary>
    public void RequestRewardBlock() => _isCanRequestingReward = true;

    /// <summary>Whether a full-screen advertisement (anything but the banner) is up now.</summary>
    public bool CheckScreenAdIsShowed()
    {
        foreach (var (type, shown) in m_adsShowedKV)
            if (type != AdType.AdTypeBannerAds && shown) return true;
        return false;
    }

    /// <summary>Whether an advertisement of that kind is up now.</summary>
    public bool CheckAdIsShowed(AdType type) => m_adsShowedKV.TryGetValue(type, out var shown) && shown;

    /// <summary>Takes down every advertisement: banner, cross promotion, interstitial, native and rewarded.</summary>
    public void RemoveAllAds()
    {
        adsPlugin.RemoveAd(AdType.AdTypeBannerAds);
        adsPlugin.RemoveAd(AdType.AdTypeCrossPromoAds);
        adsPlugin.RemoveAd(AdType.AdTypeInterstitialAds);
        adsPlugin.RemoveAd(AdType.AdTypeNativeAds);
        adsPlugin.RemoveAd(AdType.AdTypeRewardedAds);
    }

    // ----- native callbacks -----

    /// <summary>Native answer: an advertisement is loaded.</summary>
    public void OnAdsLoaded(string message) => Log.Info(LogTag + "OnAdsLoaded: " + message);

    /// <summary>Native answer: an advertisement was clicked.</summary>
    public void OnAdsClicked(string message) { }

    /// <summary>Native answer: an advertisement came up (its kind and id in the message).</summary>
    public void OnAdsExpanded(string message)
    {
        var ad = AdClass.Parse(message);
        // A record without a kind would mark "none" as a full-screen ad that no collapse ever names again.
        if (!ad.HasType)
        {
            Log.Error(LogTag + "OnAdsExpanded: ignored, no ad_type in " + message);
            return;
        }
        var t = ad.Type;
        if (AdTypes.IsFullScreen(t))
        {
            StopRetryRoutine();
            if (!CheckAdIsShowed(t)) AudioListener.Pause = true;
        }
        m_adsShowedKV[t] = true;
        RunHandlers("OnAdsShowHandler 处理有异常:", () =>
        {
            OnAdsShowHandler?.Invoke(t);
            OnAdsShowWithAdIdHandler?.Invoke(t, ad.ad_id ?? "");
        });
    }

    /// <summary>Native answer: an advertisement is about to go away.</summary>
    public void OnAdsWillCollapse(string message)
    {
        Log.Info(LogTag + "OnAdsWillCollapse: " + message);
        RaiseWillRemove(AdClass.Parse(message).Type);
    }

    /// <summary>Native answer: an advertisement went away.</summary>
    public void OnAdsCollapsed(string message)
    {
        Log.Info(LogTag + "OnAdsCollapsed: " + message);
        var t = AdClass.Parse(message).Type;
        m_adsShowedKV[t] = false;
        if (t is AdType.AdTypeInterstitialAds or AdType.AdTypeCrossPromoAds)
        {
            internalSDk.removeLoadingView();
            RunHandlers("OnAdsRewardHandler 处理中有异常:", () =>
            {
                if (_requestingRewardAdStatus == RequestRewardAdStatus.RequestInterstitialReward)
                    OnInterstitialRewardAction?.Invoke(true);
                if (_requestingRewardAdStatus == RequestRewardAdStatus.RequestRewardAdStatusCrossing)
                {
                    OnAdsRewardAction?.Invoke("RewardCross", 1, false);
                    OnAdsRewardHandler?.Invoke("RewardCross", 1, false);
                }
            });
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusNone;
            AudioListener.Pause = false;
        }
        else if (t == AdType.AdTypeRewardedAds)
        {
            AudioListener.Pause = false;
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusNone;
        }
        RaiseWillRemove(t);
        RunHandlers("OnAdsRemoveHandler 处理有异常:", () => OnAdsRemoveHandler?.Invoke(t));
    }

    /// <summary>Native answer: a rewarded video ended, with its reward.</summary>
    public void OnRewarded(string message)
    {
        _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusNone;
        var reward = RewardClass.TryParse(message);
        Log.Info(LogTag + "OnRewards:" + message);
        if (reward is null)
        {
            Log.Error(LogTag + "OnRewards: the reward record cannot be read; nothing is paid");
            return;
        }
        RunHandlers("OnAdsRewardHandler 处理中有异常:", () =>
        {
            OnAdsRewardAction?.Invoke(reward.item_name, reward.amount, reward.isskipped > 0);
            OnAdsRewardHandler?.Invoke(reward.item_name, reward.amount, reward.isskipped > 0);
        });
    }

    /// <summary>Native answer: an advertisement could not be shown.</summary>
    public void OnAdsFailed(string message)
    {
        Log.Info(LogTag + "OnAdsFailed: " + message + "   curr_status:" + _requestingRewardAdStatus);
        var ad = AdClass.Parse(message);
        if (string.IsNullOrEmpty(ad.error_msg)) return;
        var t = ad.Type;
        if (t == AdType.AdTypeRewardedAds && ad.error_msg == "VIDEO_PLAYBACK_ERROR")
        {
            Log.Info(LogTag + "Ad Timeout: VIDEO_PLAYBACK_ERROR");
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusFailed;
            AudioListener.Pause = false;
            m_adsShowedKV[t] = false;
            // The user still gets the reward if an interstitial plays in the video's place.
            if (adsPlugin.ShowAd(AdType.AdTypeInterstitialAds))
                _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusCrossing;
            else
                internalSDk.popAlertDialog(GetLocalization(AdLoadProblem));
            RaiseTimeout(AdType.AdTypeRewardedAds);
        }
        else if (t is AdType.AdTypeInterstitialAds or AdType.AdTypeCrossPromoAds && ad.error_msg == "INTERSTITIAL_SHOWING_ERROR")
        {
            Log.Info(LogTag + "Ad Timeout: INTERSTITIAL_SHOWING_ERROR");
            if (_requestingRewardAdStatus is RequestRewardAdStatus.RequestInterstitialReward or RequestRewardAdStatus.RequestRewardAdStatusCrossing)
                internalSDk.popAlertDialog(GetLocalization(AdLoadProblem));
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusFailed;
            AudioListener.Pause = false;
            m_adsShowedKV[t] = false;
            RaiseTimeout(t);
        }
    }

    void StopRetryRoutine()
    {
        if (m_TestShowInterstitial is null) return;
        StopCoroutine(m_TestShowInterstitial);
        m_TestShowInterstitial = null;
    }

    void RaiseWillRemove(AdType t) => RunHandlers("OnAdsWillRemoveHandler 处理有异常:", () => OnAdsWillRemoveHandler?.Invoke(t));

    void RaiseTimeout(AdType t) => RunHandlers("OnAdsShowTimeoutHandler 处理有异常:", () => OnAdsShowTimeoutHandler?.Invoke(t));

    // Script handlers fail into the catch as C# ones do, so a failing handler skips the ones after it.
    static void RunHandlers(string failure, Action handlers)
    {
        using var raising = LuaCallbackFailures.Raise();
        try { handlers(); }
        catch (Exception ex) { Log.Error(LogTag + failure + ex.Message); }
    }
}
