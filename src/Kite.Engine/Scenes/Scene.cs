using Kite.Engine.Core;

namespace Kite.Engine.Scenes;

/// <summary>A loaded scene: a name, a build index (−1 when it has none) and its root objects in order.</summary>
public sealed class Scene
{
    static int s_nextHandle;
    readonly List<GameObject> _roots = [];

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
        Handle = Interlocked.Increment(ref s_nextHandle);
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; } = true;

    public int RootCount => _roots.Count;

    public GameObject[] GetRootGameObjects() => _roots.Where(o => !o.IsDestroyed).ToArray();

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => $"{Name} (build index {BuildIndex})";
}
