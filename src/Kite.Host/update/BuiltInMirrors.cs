namespace Kite.Host.Update;

/// <summary>
/// Base URLs of the mirrors built into the app: deployment settings. The defaults point at the development
/// server ("kite serve" on 127.0.0.1:8080).
/// </summary>
public static class BuiltInMirrors
{
    public const string DefaultChinaCdn = "http://127.0.0.1:8080/";
    public const string DefaultStorageService = "http://127.0.0.1:8080/file/vexa031/";
    public const string DefaultGlobalCdn = "http://127.0.0.1:8080/";

    [ThreadStatic] static string? t_china, t_storage, t_global;

    /// <summary>The one mirror of a device in mainland China.</summary>
    public static string ChinaCdn { get => t_china ?? DefaultChinaCdn; set => t_china = value; }

    /// <summary>The first mirror elsewhere: a storage service, whose path ends in "file/vexa031/".</summary>
    public static string StorageService { get => t_storage ?? DefaultStorageService; set => t_storage = value; }

    /// <summary>The second mirror elsewhere.</summary>
    public static string GlobalCdn { get => t_global ?? DefaultGlobalCdn; set => t_global = value; }

    /// <summary>Back to the deployment defaults.</summary>
    internal static void Reset() => t_china = t_storage = t_global = null;

    /// <summary>The list for a device in or outside mainland China.</summary>
    public static List<ConfigUrls> For(bool inChina) => inChina
        ? [new ConfigUrls { url = ChinaCdn }]
        : [new ConfigUrls { url = StorageService }, new ConfigUrls { url = GlobalCdn }];
}
