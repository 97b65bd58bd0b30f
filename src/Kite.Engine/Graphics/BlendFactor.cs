namespace Kite.Engine.Graphics;

/// <summary>
/// Blend factors by the numbers that materials store in their blend properties (a float holding the number).
/// The same factor applies to the colour and the alpha channel.
/// </summary>
public enum BlendFactor
{
    Zero = 0,
    One = 1,
    DstColor = 2,
    SrcColor = 3,
    OneMinusDstColor = 4,
    SrcAlpha = 5,
    OneMinusSrcColor = 6,
    DstAlpha = 7,
    OneMinusDstAlpha = 8,
    SrcAlphaSaturate = 9,
    OneMinusSrcAlpha = 10,
}
