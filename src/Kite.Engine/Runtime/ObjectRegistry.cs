/*
 * Keeps live objects twice: in a set, for the count, and in a list, for registration order.
 * Removal updates just the set and raises a flag; the next read of All sweeps the list once,
 * however many objects went. The lookups scan that list and check IsDestroyed themselves.
 */
using Kite.Engine.Core;

namespace Kite.Engine.Runtime;

/// <summary>Every live object of the runtime, for finding by name, path, tag or component type.</summary>
public sealed class ObjectRegistry
{
    readonly HashSet<GameObject> _objects = [];
    readonly List<GameObject> _ordered = [];
    bool _dirty;

    public int Count => _objects.Count;

    internal void Register(GameObject go)
    {
        _objects.Add(go);
        _ordered.Add(go);
    }

    internal void Unregister(GameObject go)
    {
        if (_objects.Remove(go)) _dirty = true;
    }

    /// <summary>In creation order.</summary>
    public IReadOnlyList<GameObject> All
    {
        get
        {
            if (_dirty) { _ordered.RemoveAll(o => o.IsDestroyed); _dirty = false; }
            return _ordered;
        }
    }

    public GameObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        if (!nameOrPath.Contains('/'))
            return All.FirstOrDefault(o => !o.IsDestroyed && o.Name == nameOrPath && o.ActiveInHierarchy);

        var rootOnly = nameOrPath.StartsWith('/');
        // "/Panel/Button/Icon" gives "Panel" and "Button/Icon": the first part picks the start
        // object, the rest is searched below it.
        var parts = nameOrPath.Trim('/').Split('/', 2);
        foreach (var o in All.ToArray())
        {
            if (o.IsDestroyed || o.Name != parts[0]) continue;
            if (rootOnly && o.Transform.Parent is not null) continue;
            var t = parts.Length == 1 ? o.Transform : o.Transform.Find(parts[1]);
            // An inactive match doesn't end the search, so a later object of the same name can
            // still be returned.
            if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag) =>
        All.FirstOrDefault(o => !o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy);

    public IEnumerable<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        // Iterates a copy because the caller's code runs between yields and may create or destroy
        // objects, which would break enumeration of the live list.
        foreach (var o in All.ToArray())
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.Components)
            {
                if (c is not T t || c.IsDestroyed) continue;
                if (!includeInactive && c is Behaviour { Enabled: false }) continue;
                yield return t;
            }
        }
    }
}
