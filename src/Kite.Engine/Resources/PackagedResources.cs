using Kite.Engine.Core;
using Kite.Engine.Runtime;

namespace Kite.Engine.Resources;

/// <summary>
/// The running app's resource folder: <see cref="ConfiguredRoot"/> when set, else "Resources" beside the
/// packaged-data folder. One <see cref="ResourceFolder"/> per running engine and root, so caches survive between calls.
/// </summary>
public static class PackagedResources
{
    /// <summary>A folder chosen by the host (command line, settings) for the running engine; null for the default.</summary>
    public static string? ConfiguredRoot
    {
        get => State.For(EngineRuntime.Current).ConfiguredRoot;
        set => State.For(EngineRuntime.Current).ConfiguredRoot = value;
    }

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
            var state = State.For(EngineRuntime.Current);
            var root = Path.GetFullPath(state.ConfiguredRoot ?? DefaultRoot);
            if (state.Folder is { } folder && folder.Root == root) return folder;
            return state.Folder = new ResourceFolder(root);
        }
    }

    public static EngineObject? Load(string name, Type type) => Folder.LoadAsset(name, type);
    public static T? Load<T>(string name) where T : EngineObject => Folder.Load<T>(name);
    public static EngineObject[] LoadAll(string name, Type type) => Folder.LoadAll(name, type);
    public static ResourceRequest LoadAsync(string name, Type type) => Folder.LoadAsync(name, type);
    public static void UnloadAsset(EngineObject asset) => Folder.Unload(asset);

    // Loaded resources belong to one engine (its device holds their textures): one folder per runtime.
    sealed class State
    {
        public string? ConfiguredRoot;
        public ResourceFolder? Folder;

        public static State For(EngineRuntime runtime) => runtime.GetSystem(static _ => new State());
    }
}
