/*
 * Answers the app's ad calls with overlays on the desktop shell and reports each ad's progress as
 * JSON messages to the callback object. A request goes through Show, which either refuses with
 * false or enters the overlay in _showing, the table that tells later calls which kinds are up. An
 * ad leaves through Collapse or Fail, and both take it out of that table first, so a second ending
 * does nothing. Rewarded videos also pass through Reward, reached from the overlay's own callback
 * or from Tick, which the shell runs at the end of a frame. Messages sent before the app has named
 * its callback object are dropped with a warning.
 */
using System.Text.Json.Nodes;
using Kite.Engine.Logging;
using Kite.Engine.Mathematics;

namespace Kite.Desktop.Shell;

/// <summary>
/// The ads SDK of the desktop shell. Which kinds are ready, and which fail while playing, comes from the
/// profile; callbacks follow a real SDK: loaded, expanded, (rewarded,) will collapse, collapsed, or failed.
/// </summary>
public sealed class ShellAds(DesktopShell shell)
{
    /// <summary>
    /// These codes are also what the app reads back as "ad_type" in the callbacks.
    /// </summary>
    public const int Banner = 2720, Interstitial = 2722, Cross = 2723, Rewarded = 2724, Native = 2725;
    const string Tag = "Shell>> ads: ";

    readonly Dictionary<int, ShellOverlay> _showing = [];
    /// <summary>
    /// Interstitial requests already refused as not ready. The count only grows, so the misses come
    /// before the first interstitial and do not return after it.
    /// </summary>
    int _misses;
    int _nextId = 1;
    bool _interrupted;
    BannerOverlay? _banner;

    /// <summary>The object the SDK calls back (set by "setGameObjName").</summary>
    public string? CallbackObject { get; private set; }

    /// <summary>Interstitials allowed by the activity ("setCanShowAd").</summary>
    public bool CanShowInterstitials { get; set; } = true;

    public bool IsShowing(int adType) => _showing.ContainsKey(adType);

    [Native("setGameObjName")]
    public void SetGameObjName(string name) => CallbackObject = name;

    [Native("showAd")]
    public bool ShowAd(int adType) => Show(adType, null);

    [Native("showAdWithInfo")]
    public bool ShowAdWithInfo(int adType, JavaHashMap info) => Show(adType, info);

    [Native("removeAd")]
    public void RemoveAd(int adType)
    {
        if (_showing.ContainsKey(adType)) Collapse(adType);
    }

    [Native("setBannerPosition")]
    public void SetBannerPosition(int adType, int position)
    {
        // Positions 160 to 162 put the banner at the top; any other value turns that off. The
        // choice goes to the current banner and is kept in BannerTop for the next one, so the app
        // may set it before or after showing the banner.
        if (_banner is not null) _banner.Top = position is >= 160 and <= 162;
        BannerTop = position is >= 160 and <= 162;
    }

    bool BannerTop { get; set; }

    /// <summary>The banner strip's size in screen pixels, as it is drawn: what an app lays its screen out around.</summary>
    [Native("getAdBannerWidth")]
    public int GetAdBannerWidth(int adType) => adType == Banner ? shell.ScreenWidth : 0;

    /// <summary>
    /// Rounded up so that a strip of, say, 50.2 pixels reserves 51 and the app's layout does not
    /// run under its edge.
    /// </summary>
    [Native("getAdBannerHeight")]
    public int GetAdBannerHeight(int adType) => adType == Banner ? (int)MathF.Ceiling(BannerOverlay.Height(shell.ScreenWidth, shell.ScreenHeight)) : 0;

    [Native("recoveryAds")]
    public void RecoveryAds() => _interrupted = false;

    /// <summary>
    /// Stops new requests only; an ad that is already up stays and still sends its closing
    /// callbacks.
    /// </summary>
    [Native("interruptAds")]
    public void InterruptAds() => _interrupted = true;

    [Native("notifyToPreloadAds")]
    public void NotifyToPreloadAds() { }

    [Native("isBannerShowing")]
    public bool IsBannerShowing() => _showing.ContainsKey(Banner);

    /// <summary>
    /// An unknown code counts as unavailable, so Show refuses it before an overlay is chosen.
    /// </summary>
    AdAvailability AvailabilityOf(int adType) => adType switch
    {
        Banner => shell.Profile.Banner,
        Interstitial => shell.Profile.Interstitial,
        Cross => shell.Profile.Cross,
        Rewarded => shell.Profile.Rewarded,
        Native => shell.Profile.Native,
        _ => AdAvailability.Unavailable,
    };

    static bool FullScreen(int adType) => adType is Interstitial or Cross or Rewarded;

    bool Show(int adType, JavaHashMap? info)
    {
        var availability = AvailabilityOf(adType);
        // The first matching rule decides. A refusal is told only by the false result and the log,
        // with no callback, and a kind that is already up answers true without a new overlay or
        // new callbacks.
        string? refusal = null;
        if (_interrupted) refusal = "ad requests are interrupted";
        else if (availability == AdAvailability.Unavailable) refusal = "not ready (profile)";
        else if (adType is Interstitial or Cross && !CanShowInterstitials) refusal = "interstitials are switched off by the app";
        else if (adType == Interstitial && _misses < shell.Profile.InterstitialMisses)
        {
            // With InterstitialMisses at 2, the first two requests that get this far are refused
            // and the third can be shown. Requests stopped by an earlier rule do not use up a
            // miss.
            _misses++;
            refusal = $"not ready yet (miss {_misses} of {shell.Profile.InterstitialMisses})";
        }
        else if (_showing.ContainsKey(adType)) return true; // already on screen: one of a kind at a time
        else if (FullScreen(adType) && _showing.Keys.Any(FullScreen)) refusal = "a full-screen ad is on screen";
        if (refusal is not null)
        {
            Log.Info($"{Tag}{Name(adType)} refused: {refusal}");
            return false;
        }

        var id = $"desktop-{Name(adType)}-{_nextId++}";
        Log.Info($"{Tag}{Name(adType)} shown ({id}){(info is null ? "" : " with " + info)}");
        _showing[adType] = shell.Show(MakeOverlay(adType));
        Send("OnAdsLoaded", adType, null, null);
        Send("OnAdsExpanded", adType, null, id);
        // A kind set to fail is shown and announced like a good one, then taken down by the timer.
        // If the ad has gone by then and none of its kind is up, Fail does nothing.
        if (availability == AdAvailability.Fail) shell.After(shell.Profile.FailAfterSeconds, () => Fail(adType));
        return true;
    }

    /// <summary>
    /// The last arm serves the native ad, the one remaining kind that AvailabilityOf lets through.
    /// A new kind needs an arm in both switches.
    /// </summary>
    ShellOverlay MakeOverlay(int adType)
    {
        var p = shell.Profile;
        return adType switch
        {
            Banner => _banner = new BannerOverlay(BannerTop),
            Interstitial => new InterstitialOverlay("Interstitial", new Color(0.95f, 0.45f, 0.35f, 1), () => Collapse(adType), shell.Now, p.InterstitialAutoCloseSeconds),
            Cross => new InterstitialOverlay("More from us", new Color(0.35f, 0.7f, 0.45f, 1), () => Collapse(adType), shell.Now, p.InterstitialAutoCloseSeconds),
            Rewarded => new VideoOverlay(shell.Now, p.VideoSeconds, p.SkipAfterSeconds, () => Reward(skipped: true)),
            _ => new NativeAdOverlay(() => Collapse(adType)),
        };
    }

    public void Tick(double now)
    {
        // Only a video that is not marked Failing earns its reward by running out.
        if (_showing.TryGetValue(Rewarded, out var o) && o is VideoOverlay { Failing: false } video && video.Remaining(now) <= 0)
            Reward(skipped: false);
    }

    void Reward(bool skipped)
    {
        // Skipping and running out can both lead here; the first one collapses the ad, so the
        // reward is sent once per showing.
        if (!_showing.ContainsKey(Rewarded)) return;
        var reward = new JsonObject
        {
            ["item_name"] = shell.Profile.RewardItem,
            ["amount"] = shell.Profile.RewardAmount,
            ["isskipped"] = skipped ? 1 : 0,
        }.ToJsonString();
        Log.Info($"{Tag}rewarded video {(skipped ? "skipped" : "watched")}");
        // Sent before Collapse so the app hears of the reward before the closing callbacks. A
        // skipped video sends it too, with "isskipped" at 1, so the app has to read that flag.
        shell.Send(CallbackObject, "OnRewarded", reward);
        Collapse(Rewarded);
    }

    void Fail(int adType)
    {
        if (!_showing.Remove(adType, out var overlay)) return;
        overlay.Close();
        var error = adType switch
        {
            Rewarded => "VIDEO_PLAYBACK_ERROR",
            Interstitial or Cross => "INTERSTITIAL_SHOWING_ERROR",
            _ => "NO_FILL",
        };
        Log.Info($"{Tag}{Name(adType)} failed: {error}");
        Send("OnAdsFailed", adType, error, null);
    }

    void Collapse(int adType)
    {
        if (!_showing.Remove(adType, out var overlay)) return;
        overlay.Close();
        if (overlay == _banner) _banner = null;
        Send("OnAdsWillCollapse", adType, null, null);
        Send("OnAdsCollapsed", adType, null, null);
    }

    void Send(string method, int adType, string? error, string? id)
    {
        // "error_msg" and "ad_id" are left out rather than sent as null when they do not apply.
        var record = new JsonObject { ["ad_type"] = adType };
        if (error is not null) record["error_msg"] = error;
        if (id is not null) record["ad_id"] = id;
        shell.Send(CallbackObject, method, record.ToJsonString());
    }

    static string Name(int adType) => adType switch
    {
        Banner => "banner",
        Interstitial => "interstitial",
        Cross => "cross promotion",
        Rewarded => "rewarded video",
        Native => "native ad",
        _ => "ad " + adType,
    };
}
