using System.Numerics;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;

namespace Kite.Engine.Rendering;

/// <summary>Draws a sprite as a quad in the object's plane, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    static readonly int[] QuadIndices = [0, 1, 2, 2, 3, 0];
    readonly DeviceVertex[] _vertices = new DeviceVertex[4];

    /// <summary>The picture drawn.</summary>
    public Sprite? Sprite { get; set; }
    /// <summary>Tint multiplied into the picture; its alpha fades it.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Draws the picture mirrored left to right.</summary>
    public bool FlipX { get; set; }
    /// <summary>Draws the picture upside down.</summary>
    public bool FlipY { get; set; }

    public override Bounds Bounds =>
        Sprite is { IsDestroyed: false } s ? Flip(s.Bounds).Transform(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, Vector3.Zero);

    protected internal override bool HasContent => Sprite is { IsDestroyed: false, Texture.IsDestroyed: false };

    protected internal override void Draw(RenderContext context)
    {
        var sprite = Sprite!;
        var b = sprite.Bounds;
        var (uvMin, uvMax) = sprite.UvRect;
        float x0 = b.Min.X, x1 = b.Max.X, y0 = b.Min.Y, y1 = b.Max.Y;
        // Flipping mirrors the quad about the pivot, texture coordinates and all.
        if (FlipX) { x0 = -x0; x1 = -x1; }
        if (FlipY) { y0 = -y0; y1 = -y1; }
        _vertices[0] = new(new(x0, y0, 0), uvMin, Color);
        _vertices[1] = new(new(x1, y0, 0), new(uvMax.X, uvMin.Y), Color);
        _vertices[2] = new(new(x1, y1, 0), uvMax, Color);
        _vertices[3] = new(new(x0, y1, 0), new(uvMin.X, uvMax.Y), Color);
        context.Draw(_vertices, QuadIndices, Transform.LocalToWorldMatrix, SharedMaterial, sprite.Texture);
    }

    Bounds Flip(Bounds b) => new(new Vector3(FlipX ? -b.Center.X : b.Center.X, FlipY ? -b.Center.Y : b.Center.Y, b.Center.Z), b.Extents);
}
