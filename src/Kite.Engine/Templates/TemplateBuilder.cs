/*
 * Turns parsed template nodes into live objects in two passes. Build has Fill create each tree and
 * queue its components, then SetFields converts and sets the queued values. The builder passes
 * itself to ValueConverter as the resolver, so references in field values are looked up among the
 * roots made here or in a bundle. The roots and the queue are never cleared, so each Build call
 * needs a new instance.
 */
using System.Numerics;
using Kite.Engine.Assets;
using Kite.Engine.Core;
using Kite.Engine.Logging;

namespace Kite.Engine.Templates;

/// <summary>
/// Makes objects from template nodes in the order the life-cycle needs: every object is created under an
/// inactive root, components are added and all fields set (references resolve against the finished tree), and
/// only then are the roots activated, so Awake and OnEnable see their fields. Problems are logged by object and
/// field name and skipped.
/// </summary>
internal sealed class TemplateBuilder : IReferenceResolver
{
    readonly string _source;
    readonly AssetBundle? _bundle;
    readonly List<GameObject> _roots = [];
    /// <summary>
    /// Filled in tree order while objects are created and read once all trees exist, so a field on
    /// the first object may refer to the last.
    /// </summary>
    readonly List<(Component Component, TemplateComponent Declared, string ObjectPath)> _pendingFields = [];
    /// <summary>
    /// Place named in messages while a value is converted or set: an object path during Fill, or
    /// "Panel/Button: Image.color" during SetFields. It must be updated before each conversion.
    /// </summary>
    string _where = "";

    public TemplateBuilder(string source, AssetBundle? bundle)
    {
        _source = source;
        _bundle = bundle;
    }

    /// <summary>
    /// The result has one root per node, in the same order; an empty list of nodes gives an empty
    /// result.
    /// </summary>
    public IReadOnlyList<GameObject> Build(IReadOnlyList<TemplateNode> roots, Transform? parent)
    {
        var created = new List<(GameObject Go, TemplateNode Node)>();
        foreach (var node in roots)
        {
            var go = new GameObject(node.Name);
            // Must come before Fill: under an inactive root nothing is active in the hierarchy,
            // even children whose own flag is on.
            go.SetActive(false);
            if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
            _roots.Add(go);
            created.Add((go, node));
            Fill(go, node, node.Name);
        }
        foreach (var (component, declared, path) in _pendingFields) SetFields(component, declared, path);
        // Activating one root can run component code that destroys a later one, hence the check. A
        // root whose node is inactive stays as it is.
        foreach (var (go, node) in created)
            if (node.Active && !go.IsDestroyed) go.SetActive(true);
        return _roots;
    }

    /// <summary>
    /// Works depth first: an object's own components are added before its children are made, so the
    /// field queue lists parents ahead of their descendants.
    /// </summary>
    void Fill(GameObject go, TemplateNode node, string path)
    {
        go.Layer = node.Layer;
        go.Tag = node.Tag;
        _where = path;
        ApplyTransform(go.Transform, node);
        foreach (var declared in node.Components) AddComponent(go, declared, path);
        foreach (var childNode in node.Children)
        {
            var child = new GameObject(childNode.Name);
            child.Transform.SetParent(go.Transform, worldPositionStays: false);
            if (!childNode.Active) child.SetActive(false);
            Fill(child, childNode, path + "/" + childNode.Name);
        }
    }

    /// <summary>
    /// The three values share one try, so a bad rotation leaves the position already set and the
    /// scale untouched.
    /// </summary>
    void ApplyTransform(Transform t, TemplateNode node)
    {
        try
        {
            if (node.Position is { } p) t.LocalPosition = (Vector3)ValueConverter.Convert(p, typeof(Vector3), this)!;
            if (node.Rotation is { } r) t.LocalRotation = (Quaternion)ValueConverter.Convert(r, typeof(Quaternion), this)!;
            if (node.Scale is { } s) t.LocalScale = (Vector3)ValueConverter.Convert(s, typeof(Vector3), this)!;
        }
        catch (TemplateValueException ex)
        {
            Log.Warning($"Templates: {_source}: object '{_where}': transform: {ex.Message}; skipped");
        }
    }

    void AddComponent(GameObject go, TemplateComponent declared, string path)
    {
        var type = ComponentTypes.Resolve(declared.Type);
        if (type is null)
        {
            Log.Warning($"Templates: {_source}: object '{path}': unknown component type '{declared.Type}'; skipped");
            return;
        }
        Component component;
        // An object already has its Transform, so a declared one reuses it and just gets its
        // fields set.
        try { component = type == typeof(Transform) ? go.Transform : go.AddComponent(type); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"Templates: {_source}: object '{path}': component '{declared.Type}' could not be added: {ex.Message}");
            return;
        }
        // Without a declared value the component keeps its own default; for a component that is
        // not a Behaviour the value is ignored.
        if (declared.Enabled is { } enabled && component is Behaviour b) b.Enabled = enabled;
        _pendingFields.Add((component, declared, path));
    }

    /// <summary>
    /// Each field fails alone: a missing member, an unconvertible value or a failing setter is
    /// logged and the loop goes on. Members are looked up on the component's runtime type.
    /// </summary>
    void SetFields(Component component, TemplateComponent declared, string path)
    {
        var type = component.GetType();
        foreach (var (name, value) in declared.Fields)
        {
            _where = $"{path}: {declared.Type}.{name}";
            var member = MemberBinder.Find(type, name);
            if (member is null)
            {
                Log.Warning($"Templates: {_source}: object '{path}': {type.Name} has no field '{name}'; skipped");
                continue;
            }
            object? converted;
            try { converted = ValueConverter.Convert(value, member.ValueType, this); }
            catch (TemplateValueException ex)
            {
                Log.Error($"Templates: {_source}: object '{_where}': {ex.Message}; skipped");
                continue;
            }
            try { member.Set(component, converted); }
            catch (Exception ex) when (ex is System.Reflection.TargetInvocationException or ArgumentException or InvalidOperationException)
            {
                // Reflection wraps what a property setter throws, so the inner exception holds the
                // useful message.
                var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
                Log.Error($"Templates: {_source}: object '{_where}': setting it failed: {inner.Message}; skipped");
            }
        }
    }

    public object? ResolveObject(ObjectReference reference, Type targetType)
    {
        var go = FindByPath(reference.Path)
                 ?? throw new TemplateValueException($"reference '{reference.Path}' finds no object in the tree");
        // Also true for a field typed EngineObject or object, which therefore gets the GameObject
        // unless the reference names a component.
        if (targetType.IsAssignableFrom(typeof(GameObject)) && reference.Component is null) return go;
        if (reference.Component is not null)
        {
            var named = go.GetComponent(reference.Component)
                        ?? throw new TemplateValueException($"object '{reference.Path}' has no component '{reference.Component}'");
            return targetType.IsInstanceOfType(named)
                ? named
                : throw new TemplateValueException($"component '{reference.Component}' of '{reference.Path}' is not a {targetType.Name}");
        }
        return go.GetComponent(targetType) ?? throw new TemplateValueException($"object '{reference.Path}' has no {targetType.Name}");
    }

    /// <summary>
    /// Failures are thrown as TemplateValueException, which SetFields catches to skip just that
    /// field.
    /// </summary>
    public object? ResolveAsset(AssetReference reference, Type targetType)
    {
        AssetBundle? bundle;
        if (reference.Bundle is null)
        {
            bundle = _bundle ?? throw new TemplateValueException($"asset '{reference.Name}' names no bundle, and this template is not from one");
            // A template can outlive its bundle, so this is checked at each lookup.
            if (bundle.IsDestroyed) throw new TemplateValueException($"asset '{reference.Name}': the template's bundle has been unloaded");
        }
        else
        {
            bundle = AssetBundle.GetLoaded(reference.Bundle)
                     ?? throw new TemplateValueException($"asset '{reference}': bundle '{reference.Bundle}' is not loaded");
        }
        // A field typed more loosely than EngineObject, such as object, accepts an asset of any
        // kind.
        var type = typeof(EngineObject).IsAssignableFrom(targetType) ? targetType : typeof(EngineObject);
        return bundle.LoadAsset(reference.Name, type)
               ?? throw new TemplateValueException($"asset '{reference}': the bundle has no {type.Name} of that name");
    }

    /// <summary>
    /// Empty parts are dropped, so "/A//B/" equals "A/B". With a single root "Panel", its child is
    /// "Button", not "Panel/Button".
    /// </summary>
    GameObject? FindByPath(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts is ["."]) return _roots.Count > 0 ? _roots[0] : null;
        // A template's paths start below its root; a scene's start at one of its roots.
        if (_roots.Count == 1) return Walk(_roots[0], parts, 0);
        // With roots "Canvas" and "World", "World/Door" starts below "World" at part 1. Roots
        // sharing a name are tried in turn.
        foreach (var r in _roots)
            if (r.Name == parts[0] && Walk(r, parts, 1) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Backtracks: if two siblings are named "Row" and just the second has an "Icon", "Row/Icon"
    /// still finds it. Names must match exactly, case included.
    /// </summary>
    static GameObject? Walk(GameObject from, string[] parts, int index)
    {
        if (index == parts.Length) return from;
        var t = from.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.Name == parts[index] && Walk(child, parts, index + 1) is { } found) return found;
        }
        return null;
    }
}
