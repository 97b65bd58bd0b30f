using Kite.Engine.Logging;

namespace Kite.Host.Update;

/// <summary>What the updater asks of the native side's internal SDK.</summary>
public interface IInternalSdk
{
    /// <summary>The device is in mainland China (one regional mirror, no native list).</summary>
    bool isInCN();

    /// <summary>The native mirror list as JSON ({"urls": [...], "test_urls": [...]}), or "" for none.</summary>
    string getMainAppUrls();

    bool isTestMode();

    void makeToast(string text);
}

/// <summary>The answers of a device without the native SDK: abroad, no native list, not a test device.</summary>
public sealed class NeutralInternalSdk : IInternalSdk
{
    public static readonly NeutralInternalSdk Instance = new();

    public bool isInCN() => false;

    public string getMainAppUrls() => "";

    public bool isTestMode() => false;

    public void makeToast(string text) => Log.Info("[AppUpdateAndDownloader] toast: " + text);
}
