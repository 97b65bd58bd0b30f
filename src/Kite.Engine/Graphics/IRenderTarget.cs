namespace Kite.Engine.Graphics;

/// <summary>An off-screen colour buffer (and depth buffer, when asked for) that can be drawn into and then sampled like a texture.</summary>
public interface IRenderTarget : ITexture
{
    bool MipMaps { get; }

    /// <summary>Bits of its depth buffer: 0 when it has none.</summary>
    int DepthBits { get; }
}
