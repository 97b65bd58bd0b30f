using Kite.Engine.Core;
using Kite.Engine.Graphics;

namespace Kite.Engine.Rendering;

/// <summary>Base of images the renderers can sample: 2D textures and render textures.</summary>
public abstract class Texture : EngineObject
{
    protected Texture(string name) : base(name) { }

    public abstract int Width { get; }
    public abstract int Height { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>The device copy of the image, created or refreshed as needed.</summary>
    internal abstract ITexture GetDeviceTexture(IGraphicsDevice device);

    internal TextureBinding Bind(IGraphicsDevice device) => new(GetDeviceTexture(device), FilterMode, WrapMode);

    protected void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new ObjectDisposedException(GetType().Name, $"The {GetType().Name} '{Name}' was destroyed.");
    }
}
