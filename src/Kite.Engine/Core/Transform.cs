using System.Numerics;
using Kite.Engine.Mathematics;
using Kite.Engine.Runtime;

namespace Kite.Engine.Core;

/// <summary>
/// Position, rotation and scale of an object, relative to its parent, and the object's place among its
/// siblings. World values are derived from the chain of parents and cached until something in it changes.
/// </summary>
public class Transform : Component
{
    readonly List<Transform> _children = [];
    Transform? _parent;
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    bool _worldDirty = true;

    /// <summary>The transform this one hangs under; nil at the top of the scene. Setting it keeps the world position.</summary>
    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, worldPositionStays: true);
    }

    /// <summary>The topmost transform above this one (itself when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    /// <summary>How many children hang directly under this transform.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The children directly under this transform, in sibling order.</summary>
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>The child at that place, counted from 0.</summary>
    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Transform child out of bounds: {index} of {_children.Count}");
        return _children[index];
    }

    /// <summary>Position relative to the parent, in the parent's units.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Rotation relative to the parent as angles in degrees about x, y and z.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathEx.ToEuler(_localRotation);
        set => LocalRotation = MathEx.Euler(value);
    }

    /// <summary>Position in the world.</summary>
    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    /// <summary>Rotation in the world.</summary>
    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>Rotation in the world as angles in degrees about x, y and z.</summary>
    public Vector3 EulerAngles
    {
        get => MathEx.ToEuler(Rotation);
        set => Rotation = MathEx.Euler(value);
    }

    /// <summary>Scale in world space, ignoring skew from rotated parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>The object's x axis in the world, of length 1.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    /// <summary>The object's y axis in the world, of length 1.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    /// <summary>The object's z axis in the world, of length 1.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Local-to-world matrix in the row-vector convention of System.Numerics (point * matrix).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                // Scale × rotation × translation, written out: each row of the rotation scaled, the position as
                // the last row (what the two products give, without them; this runs for every moved object).
                var local = Matrix4x4.CreateFromQuaternion(_localRotation);
                if (_localScale != Vector3.One)
                {
                    local.M11 *= _localScale.X; local.M12 *= _localScale.X; local.M13 *= _localScale.X;
                    local.M21 *= _localScale.Y; local.M22 *= _localScale.Y; local.M23 *= _localScale.Y;
                    local.M31 *= _localScale.Z; local.M32 *= _localScale.Z; local.M33 *= _localScale.Z;
                }
                local.Translation = _localPosition;
                _localToWorld = _parent is null ? local : local * _parent.LocalToWorldMatrix;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>The matrix that takes world points into this transform's local space.</summary>
    public Matrix4x4 WorldToLocalMatrix =>
        Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>A point of this transform's local space, in the world.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    /// <summary>A world point, in this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    /// <summary>A local direction turned into the world (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    /// <summary>A world direction turned into local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Moves the transform by the offset, in its parent's space.</summary>
    public void Translate(Vector3 delta) => LocalPosition += delta;

    /// <summary>Turns the transform further by angles in degrees about its own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathEx.Euler(eulerDegrees);

    /// <summary>Sets world position and rotation in one step.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the root of its scene). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        if (parent is not null)
        {
            for (var t = parent; t is not null; t = t._parent)
                if (ReferenceEquals(t, this))
                    throw new InvalidOperationException($"Cannot make '{Name}' a child of its own descendant '{parent.Name}'.");
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var wasActive = GameObject.ActiveInHierarchy;

        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        GameObject.OnParentChanged();

        if (worldPositionStays)
        {
            _localPosition = parent is null ? worldPos : Vector3.Transform(worldPos, parent.WorldToLocalMatrix);
            _localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        MarkDirty();
        OnParentSet(worldPositionStays);

        var isActive = GameObject.ActiveInHierarchy;
        if (wasActive != isActive) EngineRuntime.Current.Lifecycle.HierarchyActivationChanged(GameObject, isActive);
    }

    /// <summary>Finds a descendant by a path of child names ("A/B/C"), direct children first at each step.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Whether this transform is the given one or hangs anywhere below it.</summary>
    public bool IsChildOf(Transform parent)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, parent)) return true;
        return false;
    }

    /// <summary>Place among its siblings, from 0; later siblings draw above earlier ones on a canvas.</summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? GameObject.Scene.RootIndexOf(GameObject);

    /// <summary>Moves it to that place among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            GameObject.Scene.SetRootIndex(GameObject, index);
            return;
        }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        OnSiblingOrderChanged();
    }

    /// <summary>Moves it first among its siblings (drawn below them on a canvas).</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves it last among its siblings (drawn above them on a canvas).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>The path of names from the root to this transform ("Root/Child").</summary>
    public string GetPath()
    {
        var names = new Stack<string>();
        for (var t = this; t is not null; t = t._parent) names.Push(t.Name);
        return string.Join('/', names);
    }

    /// <summary>For transforms that derive layout from their parent (rect transforms).</summary>
    protected virtual void OnParentSet(bool worldPositionStays) { }

    protected virtual void OnSiblingOrderChanged() { }

    /// <summary>Called whenever this transform's world matrix becomes stale.</summary>
    protected virtual void OnTransformChanged() { }

    protected void MarkDirty()
    {
        if (_worldDirty && _children.Count == 0) { OnTransformChanged(); return; }
        _worldDirty = true;
        OnTransformChanged();
        foreach (var c in _children) c.MarkDirty();
    }

    /// <summary>Takes over the place, values and children of the transform being replaced.</summary>
    internal void CopyFrom(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        if (_parent is not null)
        {
            var i = _parent._children.IndexOf(old);
            _parent._children[i] = this;
        }
        _children.AddRange(old._children);
        foreach (var c in _children) c._parent = this;
        old._children.Clear();
        old._parent = null;
        MarkDirty();
    }

    internal void DetachFromParent()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    static float Div(float a, float b) => b == 0 ? 0 : a / b;
}
