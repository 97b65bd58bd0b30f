namespace Kite.Engine.Rendering;

/// <summary>Colour layout of a render texture; every format is 8 bits a channel with alpha.</summary>
public enum RenderTextureFormat
{
    ARGB32 = 0,
    Default = 7,
}
