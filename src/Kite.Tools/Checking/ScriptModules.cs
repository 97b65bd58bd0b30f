using Kite.Tools.Running;

namespace Kite.Tools.Checking;

/// <summary>The scripts of the packs checked together, as the paths components name them by ("UI/Panel").</summary>
internal sealed class ScriptModules
{
    readonly HashSet<string> _modules = new(StringComparer.Ordinal);
    readonly HashSet<string> _folders = new(StringComparer.Ordinal);
    readonly string _ownFolder;

    public ScriptModules(PackFolder pack, IReadOnlyList<PackFolder>? others)
    {
        _ownFolder = pack.Id;
        foreach (var p in (others ?? []).Append(pack))
        {
            var root = Path.Combine(p.Path, "lua");
            if (!Directory.Exists(root)) continue;
            foreach (var file in Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories))
            {
                var module = Path.GetRelativePath(root, file).Replace('\\', '/')[..^4];
                _modules.Add(module);
                _folders.Add(FolderOf(module));
            }
        }
    }

    static string FolderOf(string module) => module.Contains('/') ? module[..module.IndexOf('/')] : "";

    /// <summary>Why a script path names no script, or null when it is there or belongs to a folder of scripts no
    /// pack checked here has (another pack's, installed beside this one).</summary>
    public string? Missing(string luaPath)
    {
        var module = luaPath.Replace('\\', '/');
        if (module.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) module = module[..^4];
        if (!module.Contains('/')) module = module.Replace('.', '/'); // "UI.Panel" is required as UI/Panel.lua
        if (_modules.Contains(module)) return null;
        var folder = FolderOf(module);
        if (!_folders.Contains(folder) && folder != _ownFolder) return null;
        return $"no script lua/{module}.lua{PackChecker.Suggest(module, _modules)}";
    }
}
