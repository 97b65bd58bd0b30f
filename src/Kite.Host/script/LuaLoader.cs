using Kite.Engine.Assets;
using Kite.Engine.Platform;

namespace Kite.Host.Script;

/// <summary>
/// Reads scripts out of the script bundles. The scripts of directory d (possibly nested) are the text assets
/// "f.lua.bytes" of the bundle keyed "lua_" + d with "/" written "_", lower case ("lua" for the top directory),
/// stored as "lua/" + key + ".unity3d". A bundle not opened at start-up is opened the first time one of its
/// scripts is asked for, which is how the scripts of sub-app packs become reachable.
/// </summary>
public sealed class LuaLoader : IDisposable
{
    const string BundleDir = "lua/";

    readonly Dictionary<string, AssetBundle> m_ZipMap = new(StringComparer.Ordinal);
    readonly List<string> m_SearchPaths = [];

    /// <summary>Scripts come from bundles. Always on in this app.</summary>
    public bool beZip { get; } = true;

    /// <summary>Keys of the opened script bundles ("lua_comm").</summary>
    public IReadOnlyCollection<string> BundleKeys => m_ZipMap.Keys;

    public void AddSearchPath(string path)
    {
        if (!m_SearchPaths.Contains(path)) m_SearchPaths.Add(path);
    }

    /// <summary>Opens the bundle at <paramref name="bundlePath"/> ("lua/lua_comm.unity3d"), taken from
    /// <see cref="Util.DataPath"/> before the persistent data directory; a missing or broken file is skipped.</summary>
    public void AddBundle(string bundlePath)
    {
        // Scripts may open bundles too: only ones below the content roots.
        var q = AppFiles.Relative(bundlePath.ToLowerInvariant());
        var key = KeyOfPath(q);
        if (m_ZipMap.ContainsKey(key)) return;
        var file = Locate(q);
        if (file is null) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        var bundle = AssetBundle.LoadFromMemory(bytes, q);
        if (bundle is null) return;
        m_ZipMap[key] = bundle;
    }

    static string? Locate(string q)
    {
        var preferred = Util.DataPath + q;
        if (File.Exists(preferred)) return preferred;
        var persistent = Application.PersistentDataPath + "/" + q;
        return File.Exists(persistent) ? persistent : null;
    }

    static string KeyOfPath(string q)
    {
        var key = q.StartsWith(BundleDir, StringComparison.Ordinal) ? q[BundleDir.Length..] : q;
        return key.EndsWith(BundleFormat.Extension, StringComparison.Ordinal) ? key[..^BundleFormat.Extension.Length] : key;
    }

    /// <summary>The key of the bundle holding the scripts of <paramref name="directory"/> ("Comm/UI" → "lua_comm_ui").</summary>
    public static string KeyOf(string directory)
    {
        var d = directory.Replace('\\', '/').Trim('/');
        return d.Length == 0 ? "lua" : "lua_" + d.Replace('/', '_').ToLowerInvariant();
    }

    /// <summary>The bytes of the script <paramref name="fileName"/> ("Comm/Main.lua", "Module/Panel"), or null.</summary>
    public byte[]? ReadFile(string fileName)
    {
        var path = fileName.Replace('\\', '/');
        if (!path.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) path += ".lua";
        var slash = path.LastIndexOf('/');
        var directory = slash < 0 ? "" : path[..slash];
        var asset = (slash < 0 ? path : path[(slash + 1)..]) + ".bytes";
        var key = KeyOf(directory);
        var bytes = Find(key, asset);
        if (bytes is not null) return bytes;
        if (m_ZipMap.ContainsKey(key)) return null;
        AddBundle(BundleDir + key + BundleFormat.Extension);
        return Find(key, asset);
    }

    byte[]? Find(string key, string asset)
    {
        if (!m_ZipMap.TryGetValue(key, out var bundle) || bundle.IsDestroyed) return null;
        // The entry's bytes are the script; nothing is decoded or kept beyond this call.
        var entry = bundle.GetEntry(asset);
        if (entry is not { HasFile: true }) return null;
        try { return entry.Bytes.ToArray(); }
        catch (BundleException ex)
        {
            Kite.Engine.Logging.Log.Error("LuaLoader: cannot read " + ex.Message);
            return null;
        }
    }

    /// <summary>Where <see cref="ReadFile"/> looked for a script, for the missing-module error.</summary>
    public string DescribeSearch(string fileName)
    {
        var path = fileName.Replace('\\', '/');
        // require hands over the module name ("Comm.UI.Panel").
        if (!path.Contains('/') && !path.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) path = path.Replace('.', '/');
        if (!path.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) path += ".lua";
        var slash = path.LastIndexOf('/');
        var key = KeyOf(slash < 0 ? "" : path[..slash]);
        var asset = (slash < 0 ? path : path[(slash + 1)..]) + ".bytes";
        var where = m_ZipMap.ContainsKey(key)
            ? $"no asset '{asset}' in script bundle '{key}'"
            : $"no script bundle '{BundleDir}{key}{BundleFormat.Extension}' under {string.Join(" or ", m_SearchPaths.Append(Application.PersistentDataPath + "/lua"))}";
        return where + "; open bundles: " + (m_ZipMap.Count == 0 ? "none" : string.Join(", ", m_ZipMap.Keys.Order(StringComparer.Ordinal)));
    }

    /// <summary>Closes every script bundle (the next host opens them afresh).</summary>
    public void Dispose()
    {
        foreach (var b in m_ZipMap.Values) b.Unload(true);
        m_ZipMap.Clear();
    }
}
