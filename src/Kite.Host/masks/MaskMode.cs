namespace Kite.Host.Masks;

/// <summary>How a mask's picture decides what shows: a hard edge where its alpha reaches the cut-off (as a
/// stencil would), or its alpha as a soft fade.</summary>
public enum MaskMode
{
    Stencil = 0,
    Alpha = 1,
}
