using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;

namespace Kite.Host.Masks;

/// <summary>
/// A sprite drawn as a mesh: a grid of <see cref="columns"/> × <see cref="rows"/> cells whose points scripts can
/// move (bending, waving), shown only inside a mask when it has one (<see cref="mask"/>, or the nearest
/// <see cref="SpriteMask"/> among its parents).
/// </summary>
public sealed class USprite : Renderer
{
    Vector3[] _offsets = [];
    DeviceVertex[] _vertices = [];
    int[] _indices = [];
    int _gridCols = -1, _gridRows = -1;
    const int MaxMaskedSize = 1024;
    Texture2D? _masked;
    bool _warnedUnreadable;
    (Sprite? Sprite, SpriteMask? Mask, int Version, Matrix4x4 Relative, int Offsets) _maskedFor;
    int _offsetsVersion;

    /// <summary>The picture drawn.</summary>
    public Sprite? sprite { get; set; }
    /// <summary>Tint of the sprite.</summary>
    public Color color { get; set; } = Color.White;

    /// <summary>Cells across the grid of points.</summary>
    public int columns { get; set; } = 1;
    /// <summary>Cells down the grid of points.</summary>
    public int rows { get; set; } = 1;

    /// <summary>The mask it shows through; none: the nearest one among its parents, if any.</summary>
    public SpriteMask? mask { get; set; }

    /// <summary>Points of the grid, (columns + 1) × (rows + 1), row by row from the bottom.</summary>
    public int VertexCount => (Cols + 1) * (Rows + 1);

    /// <summary>Moves a point of the grid from its place (local units); out of range is ignored.</summary>
    public void SetVertexOffset(int index, Vector3 offset)
    {
        EnsureGrid();
        if ((uint)index >= (uint)_offsets.Length || _offsets[index] == offset) return;
        _offsets[index] = offset;
        _offsetsVersion++;
    }

    /// <summary>How far a point of the grid is moved from its place (points counted row by row from the bottom left).</summary>
    public Vector3 GetVertexOffset(int index)
    {
        EnsureGrid();
        return (uint)index < (uint)_offsets.Length ? _offsets[index] : Vector3.Zero;
    }

    /// <summary>Puts every point of the grid back in its place.</summary>
    public void ResetVertices()
    {
        Array.Clear(_offsets);
        _offsetsVersion++;
    }

    /// <summary>The mask in effect.</summary>
    public SpriteMask? ActiveMask => mask is { IsDestroyed: false } m ? m : Transform.Parent?.GameObject.GetComponentInParent<SpriteMask>();

    public override Bounds Bounds =>
        sprite is { IsDestroyed: false } s ? s.Bounds.Transform(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, Vector3.Zero);

    protected override bool HasContent => sprite is { IsDestroyed: false, Texture.IsDestroyed: false };

    int Cols => Math.Clamp(columns, 1, 64);
    int Rows => Math.Clamp(rows, 1, 64);

    protected override void Draw(RenderContext context)
    {
        var s = sprite!;
        EnsureGrid();
        var m = ActiveMask;
        Texture texture = s.Texture;
        var (uvMin, uvMax) = s.UvRect;
        if (m is not null)
        {
            texture = MaskedTexture(s, m);
            (uvMin, uvMax) = (Vector2.Zero, Vector2.One);
        }
        var b = s.Bounds;
        var min = new Vector2(b.Min.X, b.Min.Y);
        var size = new Vector2(b.Size.X, b.Size.Y);
        for (var r = 0; r <= Rows; r++)
            for (var c = 0; c <= Cols; c++)
            {
                var i = r * (Cols + 1) + c;
                var f = new Vector2((float)c / Cols, (float)r / Rows);
                var p = min + f * size;
                _vertices[i] = new(new Vector3(p, 0) + _offsets[i], Vector2.Lerp(uvMin, uvMax, f), color);
            }
        context.Draw(_vertices, _indices, Transform.LocalToWorldMatrix, SharedMaterial, texture);
    }

    /// <summary>The sprite's pixels with the mask's coverage in their alpha, each pixel tested where the (moved)
    /// grid draws it; made again only when the sprite, the mask's shape, where the two stand to each other or the
    /// grid's points change.</summary>
    internal Texture2D MaskedTexture(Sprite s, SpriteMask m)
    {
        var relative = Transform.LocalToWorldMatrix * m.Transform.WorldToLocalMatrix;
        var key = (s, m, m.Version, relative, _offsetsVersion);
        if (_masked is { IsDestroyed: false } && _maskedFor == key) return _masked;
        var shape = m.Shape();
        var r = s.Rect;
        var b = s.Bounds;
        // Fine enough for the finer of the two pictures, so that a small sprite keeps a sharp mask edge.
        var density = Math.Max(s.PixelsPerUnit, m.ShapeSprite?.PixelsPerUnit ?? Sprite.DefaultPixelsPerUnit);
        int w = Math.Clamp((int)MathF.Ceiling(b.Size.X * density), 1, MaxMaskedSize);
        int h = Math.Clamp((int)MathF.Ceiling(b.Size.Y * density), 1, MaxMaskedSize);
        if (!s.Texture.IsReadable && !_warnedUnreadable)
        {
            _warnedUnreadable = true;
            Kite.Engine.Logging.Log.Warning($"USprite>> '{s.Name}' cannot be read; the mask shows its shape in white");
        }
        var src = s.Texture.IsReadable ? s.Texture.GetPixels() : null;
        int tw = s.Texture.Width, rw = Math.Max(1, (int)r.Width), rh = Math.Max(1, (int)r.Height);
        var output = new Color[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var f = new Vector2((x + 0.5f) / w, (y + 0.5f) / h);
                var local = new Vector3(b.Min.X + f.X * b.Size.X, b.Min.Y + f.Y * b.Size.Y, 0) + OffsetAt(f);
                var inMask = Vector3.Transform(local, relative);
                var c = src is null ? Color.White : src[((int)r.Y + y * rh / h) * tw + (int)r.X + x * rw / w];
                output[y * w + x] = MaskShape.Apply(c, shape.At(new Vector2(inMask.X, inMask.Y)));
            }
        if (_masked is null || _masked.IsDestroyed || _masked.Width != w || _masked.Height != h)
        {
            if (_masked is { IsDestroyed: false }) Destroy(_masked);
            _masked = new Texture2D(w, h) { Name = s.Name + " (masked)", WrapMode = TextureWrapMode.Clamp };
        }
        _masked.SetPixels(output);
        _masked.Apply();
        _maskedFor = key;
        return _masked;
    }

    /// <summary>How far the grid's points have moved the place at <paramref name="f"/> (0..1 over the sprite).</summary>
    Vector3 OffsetAt(Vector2 f)
    {
        float gx = f.X * Cols, gy = f.Y * Rows;
        int c = Math.Min((int)gx, Cols - 1), r = Math.Min((int)gy, Rows - 1);
        float tx = gx - c, ty = gy - r;
        var i = r * (Cols + 1) + c;
        var bottom = Vector3.Lerp(_offsets[i], _offsets[i + 1], tx);
        var top = Vector3.Lerp(_offsets[i + Cols + 1], _offsets[i + Cols + 2], tx);
        return Vector3.Lerp(bottom, top, ty);
    }

    void EnsureGrid()
    {
        if (_gridCols == Cols && _gridRows == Rows) return;
        (_gridCols, _gridRows) = (Cols, Rows);
        _offsets = new Vector3[VertexCount];
        _offsetsVersion++;
        _vertices = new DeviceVertex[VertexCount];
        _indices = new int[Cols * Rows * 6];
        var k = 0;
        for (var r = 0; r < Rows; r++)
            for (var c = 0; c < Cols; c++)
            {
                var i = r * (Cols + 1) + c;
                var up = i + Cols + 1;
                _indices[k++] = i; _indices[k++] = i + 1; _indices[k++] = up + 1;
                _indices[k++] = up + 1; _indices[k++] = up; _indices[k++] = i;
            }
    }

    protected override void OnDestroy()
    {
        if (_masked is { IsDestroyed: false }) Destroy(_masked);
    }
}
