namespace Kite.Host.Masks;

/// <summary>How a mask's picture decides what shows: a hard edge where its alpha reaches the cut-off (as a
/// stencil would), or its alpha as a soft fade.</summary>
public enum MaskMode
{
    /// <summary>Hard edges at the alpha cut-off.</summary>
    Stencil = 0,
    /// <summary>Soft edges that follow the mask's alpha.</summary>
    Alpha = 1,
}
