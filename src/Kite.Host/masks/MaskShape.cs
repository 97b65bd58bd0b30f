using System.Numerics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;
using EngineLog = Kite.Engine.Logging.Log;

namespace Kite.Host.Masks;

/// <summary>
/// The shape of a mask: the alpha of a sprite's picture (nearest pixel), or a plain rectangle when there is no
/// sprite. Coverage is 0 outside the shape, 1 inside, and in between for alpha masks.
/// </summary>
internal sealed class MaskShape
{
    readonly Sprite? _sprite;
    readonly float[]? _alpha; // the sprite's rectangle, row by row from the bottom
    readonly int _w, _h;
    readonly Vector2 _min, _size;
    readonly MaskMode _mode;
    readonly float _cutoff;

    MaskShape(Sprite? sprite, float[]? alpha, int w, int h, Vector2 min, Vector2 size, MaskMode mode, float cutoff)
    {
        (_sprite, _alpha, _w, _h, _min, _size, _mode, _cutoff) = (sprite, alpha, w, h, min, size, mode, cutoff);
    }

    /// <summary>A shape over the sprite's local box; a rectangle of <paramref name="rectSize"/> around the origin
    /// when there is no sprite. A picture that cannot be read masks as its rectangle (logged).</summary>
    public static MaskShape Of(Sprite? sprite, Vector2 rectSize, MaskMode mode, float cutoff, string owner)
    {
        if (sprite is null || sprite.IsDestroyed) return new(null, null, 0, 0, -rectSize / 2, rectSize, mode, cutoff);
        var b = sprite.Bounds;
        var min = new Vector2(b.Min.X, b.Min.Y);
        var size = new Vector2(b.Size.X, b.Size.Y);
        if (!sprite.Texture.IsReadable)
        {
            EngineLog.Warning($"{owner}>> the mask picture '{sprite.Name}' cannot be read; masking by its rectangle");
            return new(null, null, 0, 0, min, size, mode, cutoff);
        }
        var r = sprite.Rect;
        int w = Math.Max(1, (int)r.Width), h = Math.Max(1, (int)r.Height), x0 = (int)r.X, y0 = (int)r.Y;
        var pixels = sprite.Texture.GetPixels();
        var tw = sprite.Texture.Width;
        var alpha = new float[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                alpha[y * w + x] = pixels[Math.Min(y0 + y, sprite.Texture.Height - 1) * tw + Math.Min(x0 + x, tw - 1)].A;
        return new(sprite, alpha, w, h, min, size, mode, cutoff);
    }

    /// <summary>Coverage at a point of the mask's local space.</summary>
    public float At(Vector2 local) => AtUv((local - _min) / _size);

    /// <summary>Coverage at a point of the shape's box, 0..1 from its bottom left.</summary>
    public float AtUv(Vector2 uv)
    {
        if (!(uv.X >= 0 && uv.X < 1 && uv.Y >= 0 && uv.Y < 1)) return 0; // NaN (an empty shape) falls out too
        if (_alpha is null) return 1;
        var a = _alpha[(int)(uv.Y * _h) * _w + (int)(uv.X * _w)];
        return _mode == MaskMode.Stencil ? (a >= _cutoff && a > 0 ? 1 : 0) : a;
    }

    /// <summary>What the shape was made from, to tell when it must be made again.</summary>
    public bool Matches(Sprite? sprite, Vector2 rectSize, MaskMode mode, float cutoff) =>
        ReferenceEquals(_sprite, sprite is { IsDestroyed: false } ? sprite : null) && _mode == mode && _cutoff == cutoff
        && (sprite is not null || _size == rectSize);

    public static Color Apply(Color c, float coverage) => c with { A = c.A * coverage };
}
