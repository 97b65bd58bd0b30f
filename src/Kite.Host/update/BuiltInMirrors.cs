namespace Kite.Host.Update;

/// <summary>The mirrors built into the running app (<see cref="MirrorSettings"/>) and the list they make.</summary>
public static class BuiltInMirrors
{
    public const string DefaultChinaCdn = MirrorSettings.DefaultChinaCdn;
    public const string DefaultStorageService = MirrorSettings.DefaultStorageService;
    public const string DefaultGlobalCdn = MirrorSettings.DefaultGlobalCdn;

    static MirrorSettings Settings => HostContext.Current.Mirrors;

    /// <summary>The one mirror of a device in mainland China.</summary>
    public static string ChinaCdn { get => Settings.ChinaCdn; set => Settings.ChinaCdn = value; }

    /// <summary>The first mirror elsewhere: a storage service, whose path ends in "file/vexa031/".</summary>
    public static string StorageService { get => Settings.StorageService; set => Settings.StorageService = value; }

    /// <summary>The second mirror elsewhere.</summary>
    public static string GlobalCdn { get => Settings.GlobalCdn; set => Settings.GlobalCdn = value; }

    /// <summary>Back to the deployment defaults.</summary>
    internal static void Reset() => Settings.Reset();

    /// <summary>The list for a device in or outside mainland China.</summary>
    public static List<ConfigUrls> For(bool inChina) => inChina
        ? [new ConfigUrls { url = ChinaCdn }]
        : [new ConfigUrls { url = StorageService }, new ConfigUrls { url = GlobalCdn }];
}
