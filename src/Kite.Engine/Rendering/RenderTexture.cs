using Kite.Engine.Graphics;
using Kite.Engine.Runtime;

namespace Kite.Engine.Rendering;

/// <summary>
/// An off-screen colour target (32-bit colour, 8 bits a channel, and a depth buffer only when made with depth bits)
/// that cameras, immediate-mode drawing and blits draw into and that materials sample. Device memory is taken on first use (or <see cref="Create"/>) and freed
/// by <see cref="Release"/> or destruction.
/// </summary>
public sealed class RenderTexture : Texture
{
    IRenderTarget? _target;
    (ExternalMemory Memory, long Bytes)? _counted;
    IGraphicsDevice? _owner;

    /// <summary>A new texture of that size that cameras and painters can draw into.</summary>
    public RenderTexture(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
        : base("")
    {
        var bytes = Graphics.PixelImage.BytesFor(width, height, "A render texture");
        DepthBits.Checked(depth, nameof(depth));
        // Counted from the start, though the device memory is taken on first use: the size is fixed.
        if (ExternalMemory.Current is { } memory)
        {
            memory.Take(bytes);
            _counted = (memory, bytes);
        }
        Width = width;
        Height = height;
        Depth = depth;
        Format = format;
        WrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>Where draws go: null is the screen.</summary>
    public static RenderTexture? Active
    {
        get => RenderSystem.For(EngineRuntime.Current).ActiveTarget;
        set => RenderSystem.For(EngineRuntime.Current).ActiveTarget = value;
    }

    public override int Width { get; }
    public override int Height { get; }
    /// <summary>Bits of its depth buffer (0 for none: meshes drawn into it test no depth and each covers the last).</summary>
    public int Depth { get; }
    /// <summary>How its pixels are stored.</summary>
    public RenderTextureFormat Format { get; }

    bool _useMipMap;

    /// <summary>Keeps a mip chain, rebuilt after drawing; fixed once the texture is created.</summary>
    public bool UseMipMap
    {
        get => _useMipMap;
        set
        {
            if (_target is not null && value != _useMipMap)
                throw new InvalidOperationException("Mip-mapping of a created render texture cannot change; release it first.");
            _useMipMap = value;
        }
    }

    /// <summary>
    /// How many times it has been made the draw target or its image made anew: nothing draws into it without
    /// one, so whoever drew into it last and sees the count where they left it knows nothing has drawn since.
    /// </summary>
    public int ActivationCount { get; private set; }

    internal void NoteActivated() => ActivationCount++;

    /// <summary>Whether its image on the graphics device exists.</summary>
    public bool IsCreated() => _target is not null;

    /// <summary>Takes the device memory now; true when it is there.</summary>
    public bool Create()
    {
        ThrowIfDestroyed();
        GetDeviceTarget(EngineRuntime.Current.Device);
        return true;
    }

    /// <summary>Frees the device memory; the next use creates it again, cleared.</summary>
    public void Release()
    {
        if (_target is null) return;
        if (EngineRuntime.CurrentOrNull is { } runtime && ReferenceEquals(RenderSystem.For(runtime).ActiveTarget, this))
            RenderSystem.For(runtime).ActiveTarget = null;
        if (DeviceAlive(_owner)) _target.Dispose();
        _target = null;
        _owner = null;
    }

    /// <summary>A render texture from a shared pool; give it back with <c>ReleaseTemporary</c>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0,
        RenderTextureFormat format = RenderTextureFormat.ARGB32) => new(width, height, depth, format) { Name = "Temporary" };

    /// <summary>Gives a texture from <c>GetTemporary</c> back to the pool.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || texture.IsDestroyed) return;
        DestroyImmediate(texture);
    }

    internal IRenderTarget GetDeviceTarget(IGraphicsDevice device)
    {
        ThrowIfDestroyed();
        if (_target is null || !ReferenceEquals(_owner, device))
        {
            _target = device.CreateRenderTarget(Width, Height, _useMipMap, Depth);
            _owner = device;
            ActivationCount++;
        }
        return _target;
    }

    internal override ITexture GetDeviceTexture(IGraphicsDevice device) => GetDeviceTarget(device);

    protected override void OnDestroyObject()
    {
        Release();
        if (_counted is (var memory, var bytes)) memory.Give(bytes);
        _counted = null;
    }
}
