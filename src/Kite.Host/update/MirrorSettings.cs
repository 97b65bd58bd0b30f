namespace Kite.Host.Update;

/// <summary>
/// Base URLs of the mirrors built into one running app: deployment settings. The defaults point at the development
/// server ("kite serve" on 127.0.0.1:8080).
/// </summary>
public sealed class MirrorSettings
{
    public const string DefaultChinaCdn = "http://127.0.0.1:8080/";
    public const string DefaultStorageService = "http://127.0.0.1:8080/file/vexa031/";
    public const string DefaultGlobalCdn = "http://127.0.0.1:8080/";

    /// <summary>The one mirror of a device in mainland China.</summary>
    public string ChinaCdn = DefaultChinaCdn;

    /// <summary>The first mirror elsewhere: a storage service, whose path ends in "file/vexa031/".</summary>
    public string StorageService = DefaultStorageService;

    /// <summary>The second mirror elsewhere.</summary>
    public string GlobalCdn = DefaultGlobalCdn;

    /// <summary>Back to the deployment defaults.</summary>
    public void Reset()
    {
        ChinaCdn = DefaultChinaCdn;
        StorageService = DefaultStorageService;
        GlobalCdn = DefaultGlobalCdn;
    }
}
