using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Mathematics;

namespace Kite.Engine.Rendering;

/// <summary>
/// A rectangle of a texture (pixels, origin bottom left) shown at a size of pixels ÷ pixels-per-unit world units
/// around its pivot (0..1 across the rectangle; (0.5, 0.5) is the centre).
/// </summary>
public sealed class Sprite : EngineObject
{
    /// <summary>Pixels of a texture per world unit unless told otherwise (100).</summary>
    public const float DefaultPixelsPerUnit = 100f;

    Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border) : base(texture.Name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    /// <summary>A sprite of a texture's rectangle (pixels from its bottom left), with its pivot as fractions of the rectangle.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit) =>
        Create(texture, rect, pivot, pixelsPerUnit, Vector4.Zero);

    /// <summary>A sprite of a texture's rectangle, sliced by its border for 9-slice images.</summary>
    /// <param name="border">Pixels kept unscaled when the sprite is drawn sliced: left, bottom, right, top.</param>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (pixelsPerUnit <= 0 || !float.IsFinite(pixelsPerUnit))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), $"Pixels per unit must be positive, not {pixelsPerUnit}.");
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 ||
            rect.X + rect.Width > texture.Width + 1e-3f || rect.Y + rect.Height > texture.Height + 1e-3f)
            throw new ArgumentException($"The sprite rectangle {rect} is not inside the {texture.Width}x{texture.Height} texture.", nameof(rect));
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 ||
            border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
            throw new ArgumentException($"The border {border} does not fit the {rect.Width}x{rect.Height} sprite.", nameof(border));
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }

    /// <summary>The whole texture, centred.</summary>
    public static Sprite Create(Texture2D texture) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    /// <summary>The texture the sprite is cut from.</summary>
    public Texture2D Texture { get; }

    /// <summary>Where in the texture, in pixels from the bottom left.</summary>
    public Rect Rect { get; }

    /// <summary>The sprite's centre of placing and turning, as fractions of its rectangle.</summary>
    public Vector2 Pivot { get; }

    /// <summary>The pivot in pixels from the rectangle's bottom left.</summary>
    public Vector2 PivotPixels => new(Pivot.X * Rect.Width, Pivot.Y * Rect.Height);

    /// <summary>Pixels of the texture per world unit (100 by default).</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Left, bottom, right and top border in pixels (zero: not sliced).</summary>
    public Vector4 Border { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Local-space box (z = 0).</summary>
    public Bounds Bounds
    {
        get
        {
            var min = -Pivot * Size;
            var max = min + Size;
            return Bounds.FromMinMax(new Vector3(min, 0), new Vector3(max, 0));
        }
    }

    /// <summary>Texture coordinates of the rectangle's corners: bottom left and top right.</summary>
    public (Vector2 Min, Vector2 Max) UvRect =>
        (new(Rect.X / Texture.Width, Rect.Y / Texture.Height),
         new((Rect.X + Rect.Width) / Texture.Width, (Rect.Y + Rect.Height) / Texture.Height));
}
