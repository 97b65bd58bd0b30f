using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Rendering;

namespace Kite.Host.Masks;

/// <summary>
/// A mask for mesh sprites (<see cref="USprite"/>): they show only inside its shape — the sprite it is given, or
/// the sprite of a renderer on its object, or a rectangle of <see cref="size"/> when there is none. A USprite
/// uses the mask it is given, else the nearest one among its parents. This one cuts hard at the alpha cut-off,
/// as a stencil does; <see cref="SpriteMask2"/> fades with the alpha.
/// </summary>
public class SpriteMask : Behaviour
{
    MaskShape? _shape;
    int _version;

    /// <summary>The mask's shape; empty for the sprite of a renderer on its object.</summary>
    public Sprite? sprite { get; set; }

    /// <summary>Hard edges at the alpha cut-off (Stencil) or soft ones (Alpha).</summary>
    public MaskMode mode { get; set; } = MaskMode.Stencil;

    /// <summary>Alpha from which a stencil mask lets pixels through.</summary>
    public float alphaCutoff { get; set; } = 0.5f;

    /// <summary>The rectangle (local units, centred) of a mask without a sprite.</summary>
    public Vector2 size { get; set; } = Vector2.One;

    /// <summary>The sprite that gives the shape.</summary>
    public Sprite? ShapeSprite => sprite ?? GameObject.GetComponent<SpriteRenderer>()?.Sprite;

    /// <summary>Changes whenever the shape is made again, so that masked sprites know to follow.</summary>
    public int Version
    {
        get
        {
            Shape();
            return _version;
        }
    }

    internal MaskShape Shape()
    {
        var s = ShapeSprite;
        if (_shape is null || !_shape.Matches(s, size, mode, alphaCutoff))
        {
            _shape = MaskShape.Of(s, size, mode, alphaCutoff, GetType().Name);
            _version++;
        }
        return _shape;
    }

    /// <summary>How much of a world point shows through (0 hidden, 1 shown).</summary>
    public float Coverage(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        return Shape().At(new Vector2(local.X, local.Y));
    }

    /// <summary>Makes the shape again (after the mask picture's pixels changed).</summary>
    public void Refresh() => _shape = null;
}
