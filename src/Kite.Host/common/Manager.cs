using Kite.Engine.Core;
using Kite.Engine.Logging;

namespace Kite.Host;

/// <summary>
/// A process-wide manager carried by an engine object named after the class in brackets ("[ResManager]") that
/// survives scene loads. <see cref="Instance"/> creates it on first use; a second one destroys itself at once.
/// </summary>
public abstract class Manager<T> : Behaviour where T : Manager<T>
{
    // One manager per engine runtime, and a runtime belongs to its thread.
    [ThreadStatic] static T? s_instance;

    public static string ObjectName => "[" + typeof(T).Name + "]";

    /// <summary>The live manager, created on an object of its own if there is none.</summary>
    public static T Instance
    {
        get
        {
            if (IsInited) return s_instance!;
            var go = new GameObject(ObjectName);
            return go.AddComponent<T>();
        }
    }

    /// <summary>True when a live manager exists.</summary>
    public static bool IsInited => s_instance is { IsDestroyed: false, IsDestroyPending: false };

    protected sealed override void Awake()
    {
        if (IsInited && !ReferenceEquals(s_instance, this))
        {
            Log.Debug($"{ObjectName} already exists; the second one removes itself");
            Destroy(GameObject);
            return;
        }
        s_instance = (T)this;
        GameObject.Name = ObjectName;
        DontDestroyOnLoad(GameObject);
        OnManagerAwake();
    }

    protected sealed override void OnDestroy()
    {
        if (!ReferenceEquals(s_instance, this)) return;
        OnManagerDestroy();
        s_instance = null;
    }

    /// <summary>Set-up of the one live manager (the duplicate never gets here).</summary>
    protected virtual void OnManagerAwake() { }

    protected virtual void OnManagerDestroy() { }
}
