/*
 * Packs the .lua files under a root folder into one zip per bundle path and returns the zips in
 * memory, keyed by that path. Build first groups the files by what BundlePathOf makes of their
 * directory. Then, for each group, it gathers the file bytes and a table row per script, adds the
 * table as one more entry and writes the zip. Files, groups and entries are taken in ordinal
 * order, so the result does not depend on how the file system lists them.
 */
using Kite.Engine.Assets;
using Kite.Engine.Logging;
using Kite.Tools.Cli;

namespace Kite.Tools.Building;

/// <summary>
/// Turns a folder of Lua sources into script bundles: the scripts of directory d go into "lua/lua_" + d (with "/"
/// written "_", lower case) + ".unity3d" as text assets named file + ".bytes"; scripts at the top go into
/// "lua/lua.unity3d".
/// </summary>
public static class ScriptBundleBuilder
{
    /// <summary>
    /// Slashes at the ends are trimmed before the inner ones become underscores: "UI\Shop/" gives
    /// "lua_ui_shop".
    /// </summary>
    public static string KeyOf(string directory) =>
        directory.Length == 0 ? "lua" : "lua_" + directory.Replace('\\', '/').Trim('/').Replace('/', '_').ToLowerInvariant();

    public static string BundlePathOf(string directory) => "lua/" + KeyOf(directory) + BundleFormat.Extension;

    public static SortedDictionary<string, byte[]> Build(string luaRoot)
    {
        var output = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        if (!Directory.Exists(luaRoot)) return output;
        var groups = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(luaRoot, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (!file.EndsWith(".lua", StringComparison.Ordinal))
            {
                Log.Warning($"{file}: not a .lua file; left out of the script bundles");
                continue;
            }
            var dir = Path.GetRelativePath(luaRoot, Path.GetDirectoryName(file)!).Replace('\\', '/');
            // GetRelativePath gives "." for a script directly in the root, while KeyOf expects ""
            // there.
            var path = BundlePathOf(dir == "." ? "" : dir);
            if (!groups.TryGetValue(path, out var list)) groups[path] = list = [];
            list.Add(file);
        }
        var progress = new Progress("script bundle", groups.Count);
        foreach (var (path, list) in groups)
        {
            progress.Step(path);
            var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            var rows = new List<BundleTableRow>();
            // Asset names must differ by more than case, although the zip entries themselves are
            // compared ordinally.
            var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var f in list)
            {
                var name = Path.GetFileName(f) + ".bytes";
                if (!names.Add(name))
                    throw new ToolException($"{f}: another script of its directory differs only in case, and both would be '{name}' in {path}");
                // The entry keeps the plain file name and only the table name gains ".bytes":
                // "shop.lua" is stored as "assets/shop.lua" and listed as "shop.lua.bytes".
                var stored = "assets/" + Path.GetFileName(f);
                byte[] data;
                try { data = File.ReadAllBytes(f); }
                catch (IOException ex) { throw new ToolException($"{f}: cannot be read ({ex.Message})"); }
                files[stored] = data;
                rows.Add(new BundleTableRow(name, AssetKinds.Text, stored, BundleTable.EmptyMeta));
            }
            // Written after the loop because the table needs the rows of the whole group.
            files[BundleFormat.TableEntry] = new BundleTable(path, rows).ToJsonBytes();
            if (output.ContainsKey(path)) throw new ToolException($"{luaRoot}: two directories both make '{path}'");
            output[path] = DeterministicZip.Write(files);
        }
        return output;
    }
}
