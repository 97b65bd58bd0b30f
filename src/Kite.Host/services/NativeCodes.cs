namespace Kite.Host.Services;

/// <summary>Ad kinds with the codes the native ads SDK uses on the wire.</summary>
public enum AdType
{
    /// <summary>No advertisement.</summary>
    AdTypeNone = -1,
    /// <summary>The banner.</summary>
    AdTypeBannerAds = 2720,
    /// <summary>A full-screen interstitial.</summary>
    AdTypeInterstitialAds = 2722,
    /// <summary>A cross promotion of the maker's other apps.</summary>
    AdTypeCrossPromoAds = 2723,
    /// <summary>A rewarded video.</summary>
    AdTypeRewardedAds = 2724,
    /// <summary>A native advertisement.</summary>
    AdTypeNativeAds = 2725,
}

/// <summary>Where the native side places a banner.</summary>
public enum BannerAdPosition
{
    kLayoutTopLeft = 160,
    kLayoutTopCenter = 161,
    kLayoutTopRight = 162,
    kLayoutCenterLeft = 163,
    kLayoutCenter = 164,
    kLayoutCenterRight = 165,
    kLayoutBottomLeft = 166,
    kLayoutBottomCenter = 167,
    kLayoutBottomRight = 168,
}

/// <summary>Which analytics back ends a session starts (a bit mask).</summary>
[Flags]
public enum AnalyticsType
{
    AT_UNKNOWN = 0,
    AT_FLURRY = 1,
    AT_NATIVE = 2,
    AT_GOOGLE = 4,
    AT_QUANTCAST = 8,
}

/// <summary>How the more-games page opens.</summary>
public enum MoreGameAnimationType
{
    MGAT_NORMAL = 0,
    MGAT_BOUNCE = 1,
    MGAT_EXPAND = 2,
}

/// <summary>Runtime permissions, one bit each, as the native permission helper reads them.</summary>
[Flags]
public enum PERMISSION : long
{
    kNone = 0,
    kReadPhoneState = 1,
    kWriteExternalStorage = 2,
    kRecordAudio = 4,
    kCamera = 8,
    kAccessFineLocation = 16,
}

internal static class AdTypes
{
    /// <summary>Interstitial, cross promotion and rewarded video: the kinds that cover the screen.</summary>
    public static bool IsFullScreen(AdType t) => t is AdType.AdTypeInterstitialAds or AdType.AdTypeCrossPromoAds or AdType.AdTypeRewardedAds;
}
