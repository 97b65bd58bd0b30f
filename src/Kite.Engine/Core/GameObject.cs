using Kite.Engine.Runtime;
using Kite.Engine.Scenes;

namespace Kite.Engine.Core;

/// <summary>
/// An object of a scene: a name, an active flag, a layer and a tag, a transform that places it in the
/// hierarchy, and the components that give it behaviour. New objects go into the scene being loaded, or else
/// into the active scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    readonly List<Component> _components = [];
    bool _activeSelf = true;
    int _layer;

    /// <summary>A new, active object of that name at the top of the active scene.</summary>
    public GameObject(string name = "New Game Object") : base(name)
    {
        Runtime = EngineRuntime.Current;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        Scene = Runtime.Scenes.SceneForNewObjects;
        Scene.AddRoot(this);
        Runtime.Objects.Register(this);
    }

    /// <summary>A new object of that name with components of these classes added.</summary>
    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    internal EngineRuntime Runtime { get; }

    /// <summary>The object's place in the world and in the tree of objects.</summary>
    public Transform Transform { get; private set; }

    /// <summary>The scene the object belongs to.</summary>
    public Scene Scene { get; internal set; }

    /// <summary>A word that marks the object ("MainCamera" makes a camera the main one); found with <c>FindWithTag</c>.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The layer, 0 to 31: collider queries and cameras choose objects by layers (a mask bit <c>2 ^ layer</c>).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is a number from 0 to 31.");
            _layer = value;
        }
    }

    /// <summary>Whether the object itself is switched on (its parents may still switch it off).</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its parents active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>Whether the object has that tag.</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Switches the object on or off; its behaviours get OnEnable or OnDisable.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        var before = ActiveInHierarchy;
        _activeSelf = value;
        var after = ActiveInHierarchy;
        if (before != after) Runtime.Lifecycle.HierarchyActivationChanged(this, after);
    }

    /// <summary>Every component of the object.</summary>
    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of that class (<c>go:AddComponent(Engine.BoxCollider2D)</c>) and returns it.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Kite.Engine.Platform.Kept.Whole)]
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object '{Name}'.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));

        if (typeof(Transform).IsAssignableFrom(type))
            return ReplaceTransform(type);

        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        _components.Add(component);
        if (component is Rendering.IRenderEventReceiver) RenderReceiverCount++;
        Runtime.Lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Finds a component by its type's simple or full name.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
        {
            if (c.IsDestroyed) continue;
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
                if (t.Name == typeName || t.FullName == typeName) return c;
        }
        return null;
    }

    public T[] GetComponents<T>() where T : class =>
        _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    /// <summary>Every component of the object that is of that class.</summary>
    public Component[] GetComponents(Type type) =>
        _components.Where(c => !c.IsDestroyed && type.IsInstanceOfType(c)).ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in SelfAndDescendants(includeInactive))
        {
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SelfAndDescendants(includeInactive).SelectMany(go => go.GetComponents<T>()).ToArray();

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Depth-first, this object first; inactive branches are skipped unless asked for.</summary>
    public IEnumerable<GameObject> SelfAndDescendants(bool includeInactive = true)
    {
        if (!includeInactive && !ActiveInHierarchy) yield break;
        var stack = new Stack<Transform>();
        stack.Push(Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.IsDestroyed || (!includeInactive && !t.GameObject._activeSelf)) continue;
            yield return t.GameObject;
            for (var i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    /// <summary>
    /// Calls the method of that name (no parameter, or one) on every behaviour of this object, and offers it to
    /// every <see cref="IMessageReceiver"/>. Nothing happens when no receiver has it, or the object is inactive.
    /// </summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        if (IsDestroyed || !ActiveInHierarchy) return;
        MessageDispatcher.Send(this, methodName, argument);
    }

    /// <summary>Sends the message to this object and every active descendant.</summary>
    public void BroadcastMessage(string methodName, object? argument = null)
    {
        foreach (var go in SelfAndDescendants(includeInactive: false).ToArray()) go.SendMessage(methodName, argument);
    }

    /// <summary>Sends the message to this object and each of its parents.</summary>
    public void SendMessageUpwards(string methodName, object? argument = null)
    {
        for (var t = Transform; t is not null; t = t.Parent) t.GameObject.SendMessage(methodName, argument);
    }

    /// <summary>The first active object with that name, or with that path of names ("A/B/C", "/A" for a root).</summary>
    public static GameObject? Find(string nameOrPath) => EngineRuntime.Current.Objects.Find(nameOrPath);

    /// <summary>The first active object with that tag, or nil.</summary>
    public static GameObject? FindWithTag(string tag) => EngineRuntime.Current.Objects.FindWithTag(tag);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        EngineRuntime.Current.Objects.FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        EngineRuntime.Current.Objects.FindObjectsOfType<T>(includeInactive).ToArray();

    internal void RemoveComponent(Component c)
    {
        if (_components.Remove(c) && c is Rendering.IRenderEventReceiver) RenderReceiverCount--;
    }

    /// <summary>Components that take the cameras' render events: rendering skips objects without any.</summary>
    internal int RenderReceiverCount { get; private set; }

    internal void OnParentChanged()
    {
        var parent = Transform.Parent;
        var newScene = parent?.GameObject.Scene ?? Scene;
        if (parent is null) { Scene.AddRoot(this); return; }
        Scene.RemoveRoot(this);
        if (!ReferenceEquals(newScene, Scene))
            foreach (var go in SelfAndDescendants()) go.Scene = newScene;
    }

    internal void MoveToScene(Scene scene)
    {
        if (ReferenceEquals(scene, Scene)) return;
        Scene.RemoveRoot(this);
        foreach (var go in SelfAndDescendants()) go.Scene = scene;
        scene.AddRoot(this);
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Kite.Engine.Platform.Kept.Whole)]
    Component ReplaceTransform(Type type)
    {
        if (type.IsInstanceOfType(Transform)) return Transform;
        var replacement = (Transform)Activator.CreateInstance(type, nonPublic: true)!;
        replacement.Attach(this);
        replacement.CopyFrom(Transform);
        var old = Transform;
        _components[0] = replacement;
        if (old is Rendering.IRenderEventReceiver) RenderReceiverCount--;
        if (replacement is Rendering.IRenderEventReceiver) RenderReceiverCount++;
        Transform = replacement;
        old.DestroyInternal();
        replacement.Awoken = old.Awoken;
        return replacement;
    }

    protected override void OnDestroyObject()
    {
        Scene.RemoveRoot(this);
        Runtime.Objects.Unregister(this);
    }
}
