using Kite.Engine.Logging;
using Kite.Engine.Platform;
using Kite.Engine.Scenes;
using Kite.Host.Services;

namespace Kite.Host.Shell;

/// <summary>
/// App-wide settings (frame rate, multi-touch) and the return to the foreground: listeners hear of it, and an
/// interstitial may be shown once the app is past its first scenes.
/// </summary>
public sealed class GlobalManager : Manager<GlobalManager>
{
    public int frameRate = 60;
    public bool multiTouchEnabled;
    public bool resumeShowAd = true;
    public readonly AppEvent onAppResume = new("GlobalManager.onAppResume");
    public readonly AppEvent onInterstitialWillShow = new("GlobalManager.onInterstitialWillShow");

    protected override void OnManagerAwake()
    {
        Application.TargetFrameRate = frameRate;
        Kite.Engine.Input.Input.MultiTouchEnabled = multiTouchEnabled;
    }

    /// <summary>The native side says the app is back in the foreground.</summary>
    public void OnApplicationWillEnterForeground()
    {
        onAppResume.Invoke();
        var plugins = PluginManager.Instance;
        if (!resumeShowAd || !plugins.CanShowAdOnResume()) return;
        if (SceneManager.GetActiveScene().BuildIndex <= plugins.showBannerSceneIdx - 1 || plugins.CheckScreenAdIsShowed()) return;
        Log.Info("OnApplicationWillEnterForeground: will show interstitial.");
        if (plugins.adsPlugin.ShowAd(AdType.AdTypeInterstitialAds)) onInterstitialWillShow.Invoke();
    }
}
