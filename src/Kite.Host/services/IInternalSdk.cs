namespace Kite.Host.Services;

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
