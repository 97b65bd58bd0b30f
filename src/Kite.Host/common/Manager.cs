using Kite.Engine.Core;
using Kite.Engine.Logging;
using Kite.Engine.Runtime;

namespace Kite.Host;

/// <summary>
/// The app's one manager of a kind, carried by an engine object named after the class in brackets ("[ResManager]")
/// that survives scene loads, and kept in the runtime's <see cref="HostContext"/>. <see cref="Instance"/> creates it
/// on first use; a second one destroys itself at once.
/// </summary>
public abstract class Manager<T> : Behaviour where T : Manager<T>
{
    /// <summary>The name of the object that carries the manager, the class's name in brackets ("[PluginManager]"): native answers are sent to it.</summary>
    public static string ObjectName => "[" + typeof(T).Name + "]";

    /// <summary>The live manager, created on an object of its own if there is none.</summary>
    public static T Instance
    {
        get
        {
            if (HostContext.Current.GetManager<T>() is { } live) return live;
            var go = new GameObject(ObjectName);
            return go.AddComponent<T>();
        }
    }

    /// <summary>True when a live manager exists.</summary>
    public static bool IsInited => EngineRuntime.CurrentOrNull is { } r && HostContext.For(r).GetManager<T>() is not null;

    protected sealed override void Awake()
    {
        var context = HostContext.Current;
        if (context.GetManager<T>() is { } live && !ReferenceEquals(live, this))
        {
            Log.Debug($"{ObjectName} already exists; the second one removes itself");
            Destroy(GameObject);
            return;
        }
        context.SetManager((T)this);
        GameObject.Name = ObjectName;
        DontDestroyOnLoad(GameObject);
        OnManagerAwake();
    }

    protected sealed override void OnDestroy()
    {
        if (EngineRuntime.CurrentOrNull is not { } runtime) return;
        var context = HostContext.For(runtime);
        if (!context.IsManager((T)this)) return;
        OnManagerDestroy();
        context.ClearManager((T)this);
    }

    /// <summary>Set-up of the one live manager (the duplicate never gets here).</summary>
    protected virtual void OnManagerAwake() { }

    protected virtual void OnManagerDestroy() { }
}
