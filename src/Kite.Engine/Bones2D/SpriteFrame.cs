using System.Numerics;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;

namespace Kite.Engine.Bones2D;

/// <summary>One picture of an atlas in the world (a hat to put on a bone), turned and trimmed pictures drawn as
/// they were before packing, centred on <see cref="PivotX"/>, <see cref="PivotY"/> (0..1 from the top left).</summary>
public sealed class SpriteFrame : Renderer
{
    readonly DeviceVertex[] _vertices = new DeviceVertex[4];
    static readonly int[] QuadIndices = [0, 1, 2, 2, 3, 0];

    /// <summary>The atlas frame shown.</summary>
    public TextureFrame? Frame { get; set; }
    /// <summary>Tint of the picture.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>The pivot across the frame, 0 to 1.</summary>
    public float PivotX { get; set; } = 0.5f;
    /// <summary>The pivot up the frame, 0 to 1.</summary>
    public float PivotY { get; set; } = 0.5f;
    /// <summary>Pixels of the picture per world unit.</summary>
    public float PixelsPerUnit { get; set; } = Rendering.Sprite.DefaultPixelsPerUnit;

    public override Bounds Bounds
    {
        get
        {
            if (Frame is null) return new Bounds(Transform.Position, Vector3.Zero);
            var (min, max) = FrameQuad.Extent(Frame, PivotX, PivotY, PixelsPerUnit);
            return Bounds.FromMinMax(new Vector3(min, 0), new Vector3(max, 0)).Transform(Transform.LocalToWorldMatrix);
        }
    }

    protected internal override bool HasContent => Frame?.Atlas?.Texture is { IsDestroyed: false } && PixelsPerUnit > 0;

    protected internal override void Draw(RenderContext context)
    {
        var f = Frame!;
        FrameQuad.Fill(_vertices, f, PivotX, PivotY, PixelsPerUnit, Color);
        context.Draw(_vertices, QuadIndices, Transform.LocalToWorldMatrix, SharedMaterial, f.Atlas!.Texture);
    }
}

/// <summary>The quad of a picture in a y-up space of <c>pixelsPerUnit</c>.</summary>
internal static class FrameQuad
{
    public static (Vector2 Min, Vector2 Max) Extent(TextureFrame f, float pivotX, float pivotY, float ppu)
    {
        var left = (-pivotX * f.FrameWidth - f.FrameX) / ppu;
        var top = (pivotY * f.FrameHeight + f.FrameY) / ppu;
        return (new Vector2(left, top - f.Height / ppu), new Vector2(left + f.Width / ppu, top));
    }

    public static void Fill(Span<DeviceVertex> v, TextureFrame f, float pivotX, float pivotY, float ppu, Color c)
    {
        var (min, max) = Extent(f, pivotX, pivotY, ppu);
        var a = f.Atlas!;
        v[0] = new(new(min.X, max.Y, 0), f.Uv(0, 0, a.Width, a.Height), c);
        v[1] = new(new(max.X, max.Y, 0), f.Uv(1, 0, a.Width, a.Height), c);
        v[2] = new(new(max.X, min.Y, 0), f.Uv(1, 1, a.Width, a.Height), c);
        v[3] = new(new(min.X, min.Y, 0), f.Uv(0, 1, a.Width, a.Height), c);
    }
}
