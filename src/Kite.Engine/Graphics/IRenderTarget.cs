namespace Kite.Engine.Graphics;

/// <summary>An off-screen colour buffer that can be drawn into and then sampled like a texture.</summary>
public interface IRenderTarget : ITexture
{
    bool MipMaps { get; }
}
