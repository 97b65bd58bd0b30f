using Kite.Engine.Core;
using Kite.Engine.Runtime;

namespace Kite.Engine.Resources;

/// <summary>
/// The running app's resource folder: <see cref="ConfiguredRoot"/> when set, else "Resources" beside the
/// packaged-data folder. One <see cref="ResourceFolder"/> per root, so caches survive between calls.
/// </summary>
public static class PackagedResources
{
    static readonly object s_gate = new();
    // Loaded resources belong to one engine (its device holds their textures): one folder per runtime.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineRuntime, ResourceFolder> s_folders = new();

    /// <summary>A folder chosen by the host (command line, settings); null for the default.</summary>
    public static string? ConfiguredRoot { get; set; }

    public static string DefaultRoot
    {
        get
        {
            var streaming = EngineRuntime.Current.Platform.StreamingAssetsPath;
            return Path.Combine(Path.GetDirectoryName(Path.GetFullPath(streaming).TrimEnd(Path.DirectorySeparatorChar)) ?? streaming, "Resources");
        }
    }

    public static ResourceFolder Folder
    {
        get
        {
            var root = Path.GetFullPath(ConfiguredRoot ?? DefaultRoot);
            var runtime = EngineRuntime.Current;
            lock (s_gate)
            {
                if (s_folders.TryGetValue(runtime, out var folder) && folder.Root == root) return folder;
                folder = new ResourceFolder(root);
                s_folders.AddOrUpdate(runtime, folder);
                return folder;
            }
        }
    }

    public static EngineObject? Load(string name, Type type) => Folder.LoadAsset(name, type);
    public static T? Load<T>(string name) where T : EngineObject => Folder.Load<T>(name);
    public static EngineObject[] LoadAll(string name, Type type) => Folder.LoadAll(name, type);
    public static ResourceRequest LoadAsync(string name, Type type) => Folder.LoadAsync(name, type);
    public static void UnloadAsset(EngineObject asset) => Folder.Unload(asset);
}
