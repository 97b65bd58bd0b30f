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
    /// <summary>Frames per second the app aims at, set when the manager starts.</summary>
    public int frameRate = 60;
    /// <summary>Whether more than one finger is reported, set when the manager starts.</summary>
    public bool multiTouchEnabled;
    /// <summary>Whether coming back to the foreground may show an interstitial.</summary>
    public bool resumeShowAd = true;
    /// <summary>Raised each time the app comes back to the foreground.</summary>
    public readonly AppEvent onAppResume = new("GlobalManager.onAppResume");
    /// <summary>Raised when coming back to the foreground shows an interstitial.</summary>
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
