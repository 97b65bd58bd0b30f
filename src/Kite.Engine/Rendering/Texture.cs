using Kite.Engine.Core;
using Kite.Engine.Graphics;
using Kite.Engine.Runtime;

namespace Kite.Engine.Rendering;

/// <summary>Base of images the renderers can sample: 2D textures and render textures.</summary>
public abstract class Texture : EngineObject
{
    protected Texture(string name) : base(name) { }

    /// <summary>Width in pixels.</summary>
    public abstract int Width { get; }
    /// <summary>Height in pixels.</summary>
    public abstract int Height { get; }

    /// <summary>How the texture is sampled between pixels: point, bilinear or trilinear.</summary>
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    /// <summary>Whether the texture repeats or stops at its edges.</summary>
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>The device copy of the image, created or refreshed as needed.</summary>
    internal abstract ITexture GetDeviceTexture(IGraphicsDevice device);

    internal TextureBinding Bind(IGraphicsDevice device) => new(GetDeviceTexture(device), FilterMode, WrapMode);

    /// <summary>Device objects are freed only while their device still runs: once the runtime (and with it a
    /// window's GL context) is gone, the memory went with it, and the ids may already name other objects.</summary>
    internal static bool DeviceAlive(IGraphicsDevice? owner) =>
        owner is not null && ReferenceEquals(EngineRuntime.CurrentOrNull?.Device, owner);

    protected void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new ObjectDisposedException(GetType().Name, $"The {GetType().Name} '{Name}' was destroyed.");
    }
}
