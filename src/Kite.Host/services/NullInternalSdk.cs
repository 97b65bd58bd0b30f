using Kite.Engine.Logging;

namespace Kite.Host.Services;

/// <summary>The answers of a device without the native SDK: abroad, no native list, not a test device.</summary>
public sealed class NullInternalSdk : IInternalSdk
{
    public static readonly NullInternalSdk Instance = new();

    public bool isInCN() => false;

    public string getMainAppUrls() => "";

    public bool isTestMode() => false;

    public void makeToast(string text) => Log.Info("[AppUpdateAndDownloader] toast: " + text);
}
