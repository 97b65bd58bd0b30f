using Kite.Tools.Cli;
using Kite.Tools.Packing;

namespace Kite.Tools.Running;

/// <summary>A pack source folder and the id it is built under.</summary>
public sealed record PackFolder(string Id, string Path);

/// <summary>Finds the packs of a content folder: the folder itself when it is one, else its sub-folders that are.</summary>
public static class PackFolders
{
    static readonly string[] Parts = ["lua", "bundles", "raw"];

    public static bool IsPack(string dir) => Parts.Any(p => Directory.Exists(System.IO.Path.Combine(dir, p)));

    /// <summary>The packs under <paramref name="dir"/>; a single pack is built as <paramref name="id"/>, or under
    /// its folder's name when that is a pack id, or as the main app.</summary>
    public static IReadOnlyList<PackFolder> Find(string dir, string? id = null)
    {
        if (File.Exists(dir)) throw new ToolException($"{dir}: a file; name a pack folder (lua/, bundles/, raw/) or a folder of packs");
        if (!Directory.Exists(dir)) throw new ToolException($"{dir}: no such folder");
        var full = System.IO.Path.GetFullPath(dir);
        if (IsPack(full))
        {
            var name = System.IO.Path.GetFileName(full.TrimEnd('/'));
            var packId = id ?? (PackBuilder.IsKnownId(name) ? name : "mainapp");
            PackBuilder.CheckId(packId);
            return [new PackFolder(packId, full)];
        }
        if (id is not null) throw new UsageException($"--id names one pack, but {dir} is a folder of packs");
        var packs = Directory.EnumerateDirectories(full).Where(IsPack).Order(StringComparer.Ordinal)
            .Select(d => new PackFolder(System.IO.Path.GetFileName(d), d)).ToList();
        if (packs.Count == 0) throw new ToolException($"{dir}: neither a pack (lua/, bundles/ or raw/ in it) nor a folder of packs");
        foreach (var p in packs) PackBuilder.CheckId(p.Id);
        return packs;
    }
}
