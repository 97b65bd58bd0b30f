using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Mathematics;

namespace Kite.Engine.UI;

public enum RectAxis { Horizontal = 0, Vertical = 1 }

/// <summary>
/// A transform that places a rectangle inside its parent's rectangle: anchors (fractions of the parent rect),
/// a pivot (fraction of its own rect), the pivot's position relative to the anchors, and a size relative to the
/// distance between the anchors. The local position is kept in step: when the parent's rect changes, the
/// anchored position stays and the local position follows.
/// </summary>
public class RectTransform : Transform
{
    Vector2 _anchorMin = new(0.5f, 0.5f);
    Vector2 _anchorMax = new(0.5f, 0.5f);
    Vector2 _pivot = new(0.5f, 0.5f);
    Vector2 _sizeDelta = new(100, 100);
    // The anchor reference point (in the parent's local space) that the local position was last placed against.
    Vector2 _laidOutRef;
    bool _refValid = true;
    bool _propagating;

    /// <summary>Lower left anchor, as fractions of the parent's rectangle (0 to 1).</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { Settle(); _anchorMin = value; Relayout(); }
    }

    /// <summary>Upper right anchor, as fractions of the parent's rectangle (0 to 1).</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { Settle(); _anchorMax = value; Relayout(); }
    }

    /// <summary>The point of the rectangle that its position names and it turns about, as fractions of its size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { Settle(); _pivot = value; Relayout(); }
    }

    /// <summary>The size beyond what the anchors span: with both anchors at one point, the rectangle's size in canvas units.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { Settle(); _sizeDelta = value; Relayout(); }
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Settle();
            var p = LocalPosition;
            return new Vector2(p.X, p.Y) - _laidOutRef;
        }
        set
        {
            Settle();
            var p = LocalPosition;
            LocalPosition = new Vector3(_laidOutRef + value, p.Z);
        }
    }

    /// <summary>The rectangle in local space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rect's width and height.</summary>
    public Vector2 Size => _sizeDelta + (_anchorMax - _anchorMin) * ParentSize();

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (and the pivot where it is).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parent = ParentSize();
        var d = _sizeDelta;
        var i = (int)axis;
        if (i == 0) d.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        Settle();
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>Whether the world point lies inside the rect (projected along the rect's normal).</summary>
    public bool ContainsWorldPoint(Vector3 world)
    {
        var local = InverseTransformPoint(world);
        var r = Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    /// <summary>Brings this rect and all rects below it in line with their parents' current rects.</summary>
    public void ForceUpdateRectTransforms()
    {
        Settle();
        foreach (var c in Children)
            if (c is RectTransform rt) rt.ForceUpdateRectTransforms();
    }

    protected override void OnParentSet(bool worldPositionStays)
    {
        // Keeping the world place means a new anchored position against the new parent; otherwise the local
        // layout values (anchored position included) stay and the local position follows the new anchors.
        if (worldPositionStays) _refValid = false;
        Settle();
        PropagateToChildren();
    }

    /// <summary>Moves the local position by how far the anchor reference point moved since the last layout.</summary>
    void Settle()
    {
        if (Parent is RectTransform parent && !parent._propagating) parent.Settle();
        var reference = AnchorReference();
        if (!_refValid)
        {
            _laidOutRef = reference;
            _refValid = true;
            return;
        }
        if (reference == _laidOutRef) return;
        var delta = reference - _laidOutRef;
        _laidOutRef = reference;
        var p = LocalPosition;
        LocalPosition = new Vector3(p.X + delta.X, p.Y + delta.Y, p.Z);
    }

    void Relayout()
    {
        Settle();
        PropagateToChildren();
    }

    void PropagateToChildren()
    {
        _propagating = true;
        try
        {
            foreach (var c in Children)
                if (c is RectTransform rt) rt.Relayout();
        }
        finally { _propagating = false; }
    }

    /// <summary>The anchor point in the parent's local space that the pivot is positioned from.</summary>
    Vector2 AnchorReference()
    {
        if (Parent is not RectTransform parent) return Vector2.Zero;
        var pr = parent.Rect;
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return pr.Min + pr.Size * anchor;
    }

    Vector2 ParentSize() => Parent is RectTransform parent ? parent.Size : Vector2.Zero;

    void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        Settle();
        var size = offsetMax - offsetMin;
        _sizeDelta = size;
        var anchored = offsetMin + size * _pivot;
        Relayout();
        AnchoredPosition = anchored;
    }
}
