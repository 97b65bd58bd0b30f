using System.Text.RegularExpressions;

namespace Kite.Engine.Assets;

/// <summary>
/// Which installed files belong to a pack, as the content tool lays a pack out: its bundle folder
/// (<c>id/...</c>), its raw folder (<c>idraw/...</c>) and its script bundles directly in <c>lua/</c> — for a
/// sub app those keyed by its own id (<c>lua/lua_id.unity3d</c>, <c>lua/lua_id_dir.unity3d</c>), for the main
/// app every other one. Nothing else under the data directory (the key-value store, another pack's folders or
/// scripts) is any pack's to write.
/// </summary>
public static partial class PackLayout
{
    public const string MainApp = "mainapp";
    const string ScriptFolder = "lua/";

    // The script bundles of sub apps ("ch_" and three digits), which the main app's may not be.
    [GeneratedRegex("^lua_ch_[0-9]{3}(_|$)")]
    private static partial Regex SubAppScriptKey();

    /// <summary>The pack's bundle folder and raw folder, relative to the data directory, with "/" at the end.</summary>
    public static string BundleFolder(string pack) => pack + "/";

    public static string RawFolder(string pack) => pack + "raw/";

    /// <summary>True when <paramref name="path"/> (relative, "/" separators, as in an index) is one of the pack's files.</summary>
    public static bool Owns(string pack, string path)
    {
        if (string.IsNullOrEmpty(pack) || !SafePath.IsCanonical(path)) return false;
        if (IsBelow(path, BundleFolder(pack)) || IsBelow(path, RawFolder(pack))) return true;
        return IsOwnScriptBundle(pack, path);
    }

    static bool IsBelow(string path, string folder) =>
        path.Length > folder.Length && path.StartsWith(folder, StringComparison.Ordinal);

    static bool IsOwnScriptBundle(string pack, string path)
    {
        if (!path.StartsWith(ScriptFolder, StringComparison.Ordinal) || !path.EndsWith(BundleFormat.Extension, StringComparison.Ordinal))
            return false;
        var key = path[ScriptFolder.Length..^BundleFormat.Extension.Length];
        if (key.Length == 0 || key.Contains('/')) return false;
        if (pack == MainApp) return (key == "lua" || key.StartsWith("lua_", StringComparison.Ordinal)) && !SubAppScriptKey().IsMatch(key);
        var own = "lua_" + pack;
        return key == own || key.StartsWith(own + "_", StringComparison.Ordinal);
    }
}
