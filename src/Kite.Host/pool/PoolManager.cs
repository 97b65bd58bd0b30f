using Kite.Engine.Core;
using Kite.Engine.Templates;
using EngineLog = Kite.Engine.Logging.Log;

namespace Kite.Host.Pool;

/// <summary>
/// Object pools by name, each filled from a template: <see cref="Spawn(string, Transform?)"/> hands out an idle
/// copy (active, under the given parent) or makes one, <see cref="Despawn"/> puts it back inactive for reuse.
/// Copies get the messages "OnSpawned" and "OnDespawned" (script tables included), so that they can reset.
/// </summary>
public sealed class PoolManager : Manager<PoolManager>
{
    const string LogTag = "PoolManager>> ";
    readonly Dictionary<string, ObjectPool> _pools = [];

    /// <summary>Makes (or updates) the pool: <paramref name="prewarm"/> copies made now, at most
    /// <paramref name="limit"/> alive at once (0: no limit).</summary>
    public ObjectPool CreatePool(string name, ObjectTemplate template, int prewarm = 0, int limit = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(template);
        if (!_pools.TryGetValue(name, out var pool))
        {
            var root = new GameObject("Pool " + name).Transform;
            root.SetParent(Transform, worldPositionStays: false);
            _pools[name] = pool = new ObjectPool(name, template, limit, root);
        }
        else if (!ReferenceEquals(pool.Template, template))
            EngineLog.Warning(LogTag + $"pool '{name}' keeps its template {pool.Template.Source}; {template.Source} is not used");
        pool.Limit = limit;
        if (limit > 0 && prewarm > limit) EngineLog.Warning(LogTag + $"pool '{name}': pre-warm {prewarm} is past its limit {limit}");
        pool.Prewarm(prewarm);
        return pool;
    }

    /// <summary>Whether a pool of that name exists.</summary>
    public bool HasPool(string name) => _pools.ContainsKey(name);

    /// <summary>The pool of that name, or nil.</summary>
    public ObjectPool? GetPool(string name) => _pools.GetValueOrDefault(name);

    /// <summary>Pre-warms an existing pool to that many idle copies.</summary>
    public int Prewarm(string name, int count) => Pool(name, "Prewarm")?.Prewarm(count) ?? 0;

    /// <summary>A copy from the pool, or null (logged) when the pool is unknown or at its limit.</summary>
    public GameObject? Spawn(string name, Transform? parent = null)
    {
        var pool = Pool(name, "Spawn");
        if (pool is null) return null;
        var go = pool.Take(parent);
        if (go is null)
        {
            EngineLog.Warning(LogTag + $"pool '{name}' is at its limit of {pool.Limit}; nothing spawned");
            return null;
        }
        go.SendMessage("OnSpawned");
        return go;
    }

    /// <summary>Spawns from the template's own pool (named after it), made on first use without a limit.</summary>
    public GameObject? Spawn(ObjectTemplate template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!_pools.ContainsKey(template.Name)) CreatePool(template.Name, template);
        return Spawn(template.Name, parent);
    }

    /// <summary>Puts a spawned copy back, inactive. An object no pool gave out is destroyed instead (logged); a
    /// copy already back is left alone.</summary>
    public void Despawn(GameObject? go)
    {
        if (go is null || go.IsDestroyed) return;
        foreach (var pool in _pools.Values)
        {
            if (pool.Owns(go))
            {
                go.SendMessage("OnDespawned");
                if (!go.IsDestroyed) pool.Return(go);
                return;
            }
            if (pool.IsIdle(go)) return;
        }
        EngineLog.Warning(LogTag + $"'{go.Name}' did not come from a pool; it is destroyed");
        Destroy(go);
    }

    /// <summary>Gives every object of that pool back to it.</summary>
    public void DespawnAll(string name)
    {
        if (Pool(name, "DespawnAll") is { } pool)
            foreach (var go in pool.Spawned) Despawn(go);
    }

    /// <summary>Whether the object is out of a pool now.</summary>
    public bool IsSpawned(GameObject go) => _pools.Values.Any(p => p.Owns(go));

    /// <summary>How many objects of that pool are out.</summary>
    public int CountSpawned(string name) => GetPool(name)?.CountSpawned ?? 0;

    /// <summary>How many objects wait in that pool.</summary>
    public int CountIdle(string name) => GetPool(name)?.CountIdle ?? 0;

    /// <summary>Destroys the pool with every copy, spawned or idle.</summary>
    public void DestroyPool(string name)
    {
        if (!_pools.Remove(name, out var pool)) return;
        pool.Clear();
        Destroy(pool.Root.GameObject);
    }

    ObjectPool? Pool(string name, string op)
    {
        if (_pools.TryGetValue(name, out var pool)) return pool;
        EngineLog.Warning(LogTag + $"{op}: no pool '{name}'");
        return null;
    }

    protected override void OnManagerDestroy()
    {
        foreach (var pool in _pools.Values) pool.Clear();
        _pools.Clear();
    }
}
