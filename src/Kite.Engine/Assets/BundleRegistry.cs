/*
 * Keeps the list of open bundles for each EngineRuntime and answers scene lookups from it.
 * ForCurrent picks the registry, creating it and adding it to the runtime's scene sources on first
 * use. Add, Remove, Find and All share one list under one lock; TryFind walks a snapshot from All,
 * so decoding a scene does not hold the lock.
 */
using System.Runtime.CompilerServices;
using Kite.Engine.Logging;
using Kite.Engine.Runtime;
using Kite.Engine.Scenes;
using Kite.Engine.Templates;

namespace Kite.Engine.Assets;

/// <summary>
/// The bundles a running engine has open, by bundle path, in the order they were opened. It is also the
/// engine's source of scenes from bundles, so that a loaded bundle's scene loads by name like a built-in one.
/// </summary>
internal sealed class BundleRegistry : ISceneSource
{
    /// <summary>
    /// Keys are held weakly, so an entry here does not keep a finished runtime alive.
    /// </summary>
    static readonly ConditionalWeakTable<EngineRuntime, BundleRegistry> s_byRuntime = new();
    static readonly BundleRegistry s_noRuntime = new();

    readonly object _gate = new();
    readonly List<AssetBundle> _bundles = [];

    public static BundleRegistry ForCurrent()
    {
        var rt = EngineRuntime.CurrentOrNull;
        if (rt is null) return s_noRuntime;
        return s_byRuntime.GetValue(rt, r =>
        {
            var registry = new BundleRegistry();
            r.Scenes.AddSource(registry);
            return registry;
        });
    }

    public IReadOnlyList<AssetBundle> All
    {
        get { lock (_gate) return _bundles.ToArray(); }
    }

    public bool Add(AssetBundle bundle)
    {
        lock (_gate)
        {
            if (_bundles.Any(b => b.Name == bundle.Name))
            {
                Log.Error($"AssetBundle: '{bundle.Name}' cannot be opened: a bundle of that path is already loaded");
                return false;
            }
            _bundles.Add(bundle);
        }
        // Reached only once the bundle is in the list; a refused duplicate is never marked.
        bundle.MarkRegistered();
        return true;
    }

    public void Remove(AssetBundle bundle)
    {
        lock (_gate) _bundles.Remove(bundle);
    }

    public AssetBundle? Find(string bundlePath)
    {
        // Name is compared exactly with the normalized path, so "A\B" finds only a bundle named
        // "a/b".
        var key = BundleFormat.NormalizePath(bundlePath);
        lock (_gate) return _bundles.FirstOrDefault(b => b.Name == key);
    }

    public bool TryFind(string name, out SceneEntry entry)
    {
        entry = null!;
        foreach (var bundle in All)
        {
            if (!bundle.TryFindScene(name, out var found)) continue;
            // The first opened bundle holding the scene decides: if it cannot be decoded, later
            // bundles are not tried.
            if (!AssetKinds.TryGet(AssetKinds.Scene, out var kind)) return false;
            if (bundle.Decode(found.Entry, kind) is not SceneAsset scene) return false;
            entry = new SceneEntry(name, -1, scene.Populate);
            return true;
        }
        return false;
    }
}
