using Kite.Engine.Runtime;

namespace Kite.Engine.Core;

/// <summary>
/// Base of everything the engine owns: objects, components and assets. A destroyed object stays a valid .NET
/// reference but reports <see cref="IsDestroyed"/>; callers (and the script layer) treat it like nothing.
/// </summary>
public abstract class EngineObject
{
    static int s_nextId;

    protected EngineObject(string name)
    {
        InstanceId = Interlocked.Increment(ref s_nextId);
        _name = name;
    }

    string _name;

    /// <summary>A number unique to this object while the app runs.</summary>
    public int InstanceId { get; }

    /// <summary>The object's name (a component gives its object's).</summary>
    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>Whether the object was destroyed; a destroyed object also compares equal to nil.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True once <see cref="Destroy"/> was asked for, before the end of the frame removes it.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Whether the object exists and is not destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        EngineRuntime.Current.Destroy(obj, delay);
    }

    /// <summary>Destroys the object now, running its OnDisable and OnDestroy before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        EngineRuntime.Current.DestroyNow(obj);
    }

    /// <summary>Keeps the object (its root, for a child) across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        EngineRuntime.Current.Scenes.MarkPersistent(obj);
    }

    /// <summary>Runs the object's own tear-down; called once by the runtime.</summary>
    internal void DestroyInternal()
    {
        if (IsDestroyed) return;
        OnDestroyObject();
        IsDestroyed = true;
    }

    /// <summary>Releases what the object holds (GPU memory, children, components). Runs once.</summary>
    protected virtual void OnDestroyObject() { }

    public override string ToString() => IsDestroyed ? "null" : $"{Name} ({GetType().Name})";
}
