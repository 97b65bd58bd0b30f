namespace Kite.Engine.Core;

/// <summary>A part of a <see cref="Core.GameObject"/>. Created only through <see cref="GameObject.AddComponent(Type)"/>.</summary>
public abstract class Component : EngineObject
{
    GameObject? _gameObject;

    protected Component() : base("") { }

    /// <summary>The object this component is on.</summary>
    public GameObject GameObject =>
        _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    /// <summary>The transform of the object this component is on.</summary>
    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => _gameObject?.Name ?? "";
        set { if (_gameObject is not null) _gameObject.Name = value; }
    }

    /// <summary>The tag of the object this component is on.</summary>
    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    /// <summary>Whether the component's object has that tag.</summary>
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    internal bool Awoken { get; set; }

    internal void Attach(GameObject owner) => _gameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    /// <summary>The first component of that class on the same object, or nil (<c>c:GetComponent(Engine.SpriteRenderer)</c>).</summary>
    public Component? GetComponent(Type type) => GameObject.GetComponent(type);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Sends the message to the component's object (<c>GameObject.SendMessage</c>).</summary>
    public void SendMessage(string methodName, object? argument = null) => GameObject.SendMessage(methodName, argument);

    /// <summary>Called once, when the object is first active in the hierarchy with this component on it.</summary>
    protected virtual void Awake() { }

    /// <summary>Called once, when the component is destroyed after having been awoken.</summary>
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Engine-side hooks for components that register with a system while they are live.</summary>
    internal virtual void OnBecameLive() { }
    internal virtual void OnBecameDead() { }
}
