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

    /// <summary>The scene's name, as <c>LoadScene</c> takes it.</summary>
    public string Name { get; }
    /// <summary>The scene's build index: its place in the list of built-in scenes and the scenes packs list.</summary>
    public int BuildIndex { get; }
    /// <summary>A number unique to this loaded scene.</summary>
    public int Handle { get; }
    /// <summary>Whether the scene is loaded now.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>How many objects are at the top of the scene.</summary>
    public int RootCount => _roots.Count;

    /// <summary>The objects at the top of the scene.</summary>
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
