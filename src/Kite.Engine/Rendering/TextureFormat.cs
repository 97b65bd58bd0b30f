namespace Kite.Engine.Rendering;

/// <summary>Layout of a texture's raw bytes.</summary>
public enum TextureFormat
{
    /// <summary>Four bytes a pixel: red, green, blue, alpha.</summary>
    RGBA32 = 4,
    /// <summary>Four bytes a pixel: alpha, red, green, blue.</summary>
    ARGB32 = 5,
    /// <summary>Three bytes a pixel; alpha is always opaque.</summary>
    RGB24 = 3,
}
