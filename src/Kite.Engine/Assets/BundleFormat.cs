namespace Kite.Engine.Assets;

/// <summary>Names and limits of the bundle format that the engine reads and the content tool writes.</summary>
public static class BundleFormat
{
    /// <summary>The asset table inside every bundle archive.</summary>
    public const string TableEntry = "bundle.json";

    /// <summary>Format tag in the table; a bundle with another tag is refused rather than misread.</summary>
    public const string FormatTag = "kite-bundle/1";

    public const string Extension = ".unity3d";

    /// <summary>The asset of a folder's manifest bundle that lists the folder's bundles and their dependencies.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    /// <summary>The manifest bundle of bundles that sit at the content root.</summary>
    public const string RootManifestName = "StreamingAssets";

    /// <summary>Largest asset file a bundle may hold once unpacked; guards against archives that expand without end.</summary>
    public const long MaxEntryBytes = 512L * 1024 * 1024;

    /// <summary>Default ceiling of what one bundle unpacks to, all entries together.</summary>
    public const long MaxBundleBytes = 1024L * 1024 * 1024;

    /// <summary>Lower-cases a bundle path and folds doubled separators, so that equal paths compare equal.</summary>
    public static string NormalizePath(string path)
    {
        var p = path.Replace('\\', '/');
        while (p.Contains("//", StringComparison.Ordinal)) p = p.Replace("//", "/", StringComparison.Ordinal);
        return p.ToLowerInvariant();
    }

    /// <summary>
    /// The manifest bundle of the folder that holds <paramref name="bundlePath"/>: "a/b/x.unity3d" gives "a/b/b";
    /// a bundle at the root (or a path starting with "/") gives "StreamingAssets".
    /// </summary>
    public static string ManifestPathOf(string bundlePath)
    {
        var p = bundlePath.Replace("//", "/", StringComparison.Ordinal);
        var slash = p.IndexOf('/');
        if (slash <= 0) return RootManifestName;
        var parts = p.Split('/');
        return string.Join('/', parts[..^1]) + "/" + parts[^2];
    }
}
