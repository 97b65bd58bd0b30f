namespace Kite.Engine.Graphics;

/// <summary>A texture living on a graphics device.</summary>
public interface ITexture : IDisposable
{
    int Width { get; }
    int Height { get; }

    /// <summary>Replaces the pixels; the image has the texture's size.</summary>
    void Update(PixelImage image);
}
