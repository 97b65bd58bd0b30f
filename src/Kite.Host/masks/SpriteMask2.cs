namespace Kite.Host.Masks;

/// <summary>A soft sprite mask: what it covers shows with the mask picture's alpha.</summary>
public sealed class SpriteMask2 : SpriteMask
{
    public SpriteMask2() => mode = MaskMode.Alpha;
}
