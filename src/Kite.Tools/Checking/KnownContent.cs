using Kite.Tools.Building;
using Kite.Tools.Running;

namespace Kite.Tools.Checking;

/// <summary>What the packs checked together hold: their bundles (with those whose folder could not be read, which
/// are there but unknown inside) and their scripts. It tells a reference to nothing from one it cannot judge.</summary>
internal sealed class KnownContent(PackFolder pack, Dictionary<string, SourceBundle> bundles, HashSet<string> unreadable, ScriptModules scripts)
{
    public PackFolder Pack { get; } = pack;
    public Dictionary<string, SourceBundle> Bundles { get; } = bundles;
    public ScriptModules Scripts { get; } = scripts;

    /// <summary>Whether the main app's pack is among those checked (sub apps load its bundles too).</summary>
    public bool IncludesMainApp { get; init; }

    /// <summary>True when every bundle of the packs could be read, so that an asset in none of them is missing.</summary>
    public bool AllBundlesRead => unreadable.Count == 0;

    /// <summary>Why a bundle path names nothing, or null when it is there or lies outside what can be checked
    /// (script bundles; a bundle whose folder has a fault of its own, already reported; bundles of another pack
    /// that is not checked with this one: the main app's, which the main app installs, or a sub app's that the
    /// home downloads).</summary>
    public string? MissingBundle(string target)
    {
        if (Bundles.ContainsKey(target) || unreadable.Contains(target) || target.StartsWith("lua/", StringComparison.Ordinal)) return null;
        if (target == BundleBuilder.SharedCommonBundle) return null;
        var ownFolder = Pack.Id + "/";
        var slash = target.IndexOf('/');
        if (slash > 0 && !target.StartsWith(ownFolder, StringComparison.Ordinal))
        {
            var otherFolder = target[..(slash + 1)];
            if (!Bundles.Keys.Concat(unreadable).Any(k => k.StartsWith(otherFolder, StringComparison.Ordinal))) return null;
        }
        var near = Bundles.Keys.Where(k => k.StartsWith(ownFolder, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
        return $"bundle '{target}' is not in the pack" + (near.Count > 0 ? $" (it has {string.Join(", ", near)})" : " (it has no bundles)");
    }

    /// <summary>Whether some bundle of the packs has an asset of that name (case aside, as loading allows).</summary>
    public bool HasAsset(string name) =>
        Bundles.Values.Any(b => b.Assets.Any(a => string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase)));
}
