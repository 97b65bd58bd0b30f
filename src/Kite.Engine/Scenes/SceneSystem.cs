using Kite.Engine.Core;
using Kite.Engine.Coroutines;
using Kite.Engine.Logging;
using Kite.Engine.Runtime;

namespace Kite.Engine.Scenes;

/// <summary>
/// The loaded scenes of a runtime and the scene loads asked for this frame, which happen at the end of it.
/// Objects marked persistent live in a scene of their own and survive single loads.
/// </summary>
public sealed class SceneSystem : ISceneSource
{
    readonly EngineRuntime _runtime;
    readonly List<Scene> _loaded = [];
    readonly List<SceneEntry> _builtIn = [];
    readonly List<ISceneSource> _sources = [];
    readonly Queue<PendingLoad> _pending = new();
    Scene? _loading;

    internal SceneSystem(EngineRuntime runtime)
    {
        _runtime = runtime;
        Persistent = new Scene("DontDestroyOnLoad", -1);
        ActiveScene = new Scene("Untitled", -1);
        _loaded.Add(ActiveScene);
        _sources.Add(this);
    }

    /// <summary>Raised after a scene has been loaded and filled, with the mode of the load.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public Scene ActiveScene { get; private set; }

    /// <summary>The scene that holds the objects marked to survive scene loads.</summary>
    public Scene Persistent { get; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public int BuiltInCount => _builtIn.Count;

    internal Scene SceneForNewObjects => _loading ?? ActiveScene;

    /// <summary>Adds a scene to the built-in list; its build index is its place in that list.</summary>
    public SceneEntry Register(string name, Action<Scene> build)
    {
        if (_builtIn.Any(e => e.Name == name)) throw new ArgumentException($"A scene named '{name}' is already registered.");
        var entry = new SceneEntry(name, _builtIn.Count, build);
        _builtIn.Add(entry);
        return entry;
    }

    /// <summary>Adds a source of scenes (a loaded bundle); later sources are asked after the built-in list.</summary>
    public void AddSource(ISceneSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    public void RemoveSource(ISceneSource source)
    {
        if (!ReferenceEquals(source, this)) _sources.Remove(source);
    }

    bool ISceneSource.TryFind(string name, out SceneEntry entry)
    {
        entry = _builtIn.FirstOrDefault(e => e.Name == name)!;
        return entry is not null;
    }

    public bool CanLoad(string name) => Resolve(name) is not null;

    /// <summary>Asks for a load at the end of this frame; false, with a logged error, when no scene has that name.</summary>
    public bool LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(name, mode) is not null;

    public bool LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if ((uint)buildIndex >= (uint)_builtIn.Count)
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded: the built-in list has {_builtIn.Count} scenes.");
            return false;
        }
        return LoadScene(_builtIn[buildIndex].Name, mode);
    }

    public SceneLoadOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var entry = Resolve(name);
        if (entry is null)
        {
            Log.Error($"Scene '{name}' couldn't be loaded: no built-in scene or loaded bundle has it.");
            return null;
        }
        var op = new SceneLoadOperation(name);
        _pending.Enqueue(new PendingLoad(entry, mode, op));
        return op;
    }

    public Scene? GetSceneByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !_loaded.Contains(scene)) return false;
        ActiveScene = scene;
        return true;
    }

    /// <summary>Unloads an additively loaded scene now, destroying its objects.</summary>
    public bool UnloadScene(Scene scene)
    {
        if (!_loaded.Contains(scene) || _loaded.Count == 1) return false;
        Unload(scene);
        if (ReferenceEquals(ActiveScene, scene)) ActiveScene = _loaded[0];
        return true;
    }

    internal void MarkPersistent(EngineObject obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go is null) return;
        go.Transform.Root.GameObject.MoveToScene(Persistent);
    }

    /// <summary>A load waiting for the next frame. A class, not a tuple: ahead-of-time code holds no queue of a
    /// tuple over a value type, which would be compiled at every start.</summary>
    sealed class PendingLoad(SceneEntry entry, LoadSceneMode mode, SceneLoadOperation op)
    {
        public void Deconstruct(out SceneEntry e, out LoadSceneMode m, out SceneLoadOperation o) => (e, m, o) = (entry, mode, op);
    }

    internal void ProcessPendingLoads()
    {
        // Loads asked for by scene-loaded handlers wait for the next frame.
        for (var n = _pending.Count; n > 0; n--)
        {
            var (entry, mode, op) = _pending.Dequeue();
            var scene = new Scene(entry.Name, entry.BuildIndex);
            if (mode == LoadSceneMode.Single)
            {
                foreach (var old in _loaded.ToArray()) Unload(old);
                _loaded.Add(scene);
                ActiveScene = scene;
            }
            else
            {
                _loaded.Add(scene);
            }

            _loading = scene;
            try { entry.Build(scene); }
            catch (Exception ex) { Log.Exception(ex, $"Building scene '{entry.Name}'"); }
            finally { _loading = null; }

            Log.Debug($"Scene '{scene.Name}' loaded ({mode.ToString()})"); // ToString: no formatter compiled for the enum type
            try { SceneLoaded?.Invoke(scene, mode); }
            catch (Exception ex) { Log.Exception(ex, "A scene-loaded handler"); }
            op.Finish(scene);
        }
    }

    void Unload(Scene scene)
    {
        foreach (var root in scene.GetRootGameObjects()) _runtime.DestroyNow(root);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        try { SceneUnloaded?.Invoke(scene); }
        catch (Exception ex) { Log.Exception(ex, "A scene-unloaded handler"); }
    }

    SceneEntry? Resolve(string name)
    {
        foreach (var s in _sources)
            if (s.TryFind(name, out var e)) return e;
        return null;
    }
}

/// <summary>A scene load in flight; done at the end of the frame that asked for it.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string name) => SceneName = name;

    public string SceneName { get; }

    public Scene? Scene { get; private set; }

    internal void Finish(Scene scene)
    {
        Scene = scene;
        Complete();
    }
}
