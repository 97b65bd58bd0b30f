using Kite.Engine.Core;
using Kite.Engine.Templates;

namespace Kite.Host.Pool;

/// <summary>Copies of one template: idle ones wait inactive under the pool's object and are handed out again.</summary>
public sealed class ObjectPool
{
    readonly Stack<GameObject> _idle = new();
    readonly HashSet<GameObject> _spawned = [];

    internal ObjectPool(string name, ObjectTemplate template, int limit, Transform root)
    {
        Name = name;
        Template = template;
        Limit = limit;
        Root = root;
    }

    /// <summary>The pool's name.</summary>
    public string Name { get; }
    /// <summary>The template the pool makes its objects from.</summary>
    public ObjectTemplate Template { get; }

    /// <summary>Most copies alive at once, spawned and idle together; 0 means no limit.</summary>
    public int Limit { get; set; }

    /// <summary>Where idle copies wait.</summary>
    public Transform Root { get; }

    /// <summary>How many objects of the pool are out.</summary>
    public int CountSpawned
    {
        get
        {
            _spawned.RemoveWhere(g => g.IsDestroyed); // destroyed by a script instead of despawned
            return _spawned.Count;
        }
    }

    /// <summary>How many objects wait in the pool.</summary>
    public int CountIdle
    {
        get
        {
            Prune();
            return _idle.Count;
        }
    }

    internal bool Owns(GameObject go) => _spawned.Contains(go);

    internal bool IsIdle(GameObject go) => _idle.Contains(go);

    /// <summary>Makes copies until that many are idle (within the limit); answers how many it made.</summary>
    internal int Prewarm(int count)
    {
        var made = 0;
        while (CountIdle < count && !Full)
        {
            _idle.Push(Park(Make()));
            made++;
        }
        return made;
    }

    bool Full => Limit > 0 && CountSpawned + CountIdle >= Limit;

    /// <summary>An idle copy, else a new one; null when the limit is reached.</summary>
    internal GameObject? Take(Transform? parent)
    {
        Prune();
        GameObject go;
        if (_idle.Count > 0) go = _idle.Pop();
        else if (Full) return null;
        else go = Make();
        go.Transform.SetParent(parent, worldPositionStays: false);
        _spawned.Add(go);
        go.SetActive(true);
        return go;
    }

    internal void Return(GameObject go)
    {
        _spawned.Remove(go);
        _idle.Push(Park(go));
    }

    internal void Clear()
    {
        foreach (var go in _spawned) EngineObject.Destroy(go);
        foreach (var go in _idle) EngineObject.Destroy(go);
        _spawned.Clear();
        _idle.Clear();
    }

    internal IReadOnlyList<GameObject> Spawned => [.. _spawned.Where(g => !g.IsDestroyed)];

    GameObject Make()
    {
        var go = Template.Instantiate();
        go.Name = Name;
        return go;
    }

    GameObject Park(GameObject go)
    {
        go.SetActive(false);
        go.Transform.SetParent(Root, worldPositionStays: false);
        return go;
    }

    void Prune()
    {
        if (_idle.All(g => !g.IsDestroyed)) return;
        var live = _idle.Where(g => !g.IsDestroyed).Reverse().ToList();
        _idle.Clear();
        foreach (var g in live) _idle.Push(g);
    }
}
