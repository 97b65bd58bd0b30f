using Kite.Engine.Scenes;
using Kite.Host.Services;

namespace Kite.Host.Shell;

/// <summary>The module (screen family) the scripts entered last: each entry is a screen event and may show an interstitial.</summary>
public sealed class ModuleManager : Manager<ModuleManager>
{
    string _currentModuleName = "";

    /// <summary>The module the scripts entered last (<c>EnterModule</c>).</summary>
    public string currentModuleName => _currentModuleName;

    /// <summary>True when an interstitial was shown on entry.</summary>
    public bool EnterModule(string moduleName, bool isShowAd)
    {
        if (moduleName == _currentModuleName) return false;
        _currentModuleName = moduleName;
        var plugins = PluginManager.Instance;
        plugins.analyticsPlugin.SendScreenEvent(moduleName);
        if (!isShowAd) return false;
        if (SceneManager.GetActiveScene().BuildIndex <= plugins.showBannerSceneIdx - 1) return false;
        // The ads SDK shows one interstitial at a time, so asking twice shows at most one; the second answer counts.
        plugins.adsPlugin.ShowAd(AdType.AdTypeInterstitialAds);
        return plugins.adsPlugin.ShowAd(AdType.AdTypeInterstitialAds);
    }
}
