using Kite.Engine.Graphics;
using Kite.Engine.Logging;
using Kite.Engine.Mathematics;
using Kite.Engine.Runtime;

namespace Kite.Engine.Rendering;

/// <summary>
/// An image in CPU memory (while readable) with a copy on the graphics device, made on first use and refreshed
/// by <see cref="Apply"/>. Pixel coordinates start at the bottom left; raw bytes list rows from the bottom.
/// </summary>
public sealed class Texture2D : Texture
{
    // One a thread: each thread runs its own engine and device, and a texture keeps one device copy.
    [ThreadStatic] static Texture2D? t_white;

    PixelImage _pixels; // top row first, as the device takes it
    // The bytes of pixels told to the runtime's memory count, and that count.
    long _counted;
    ExternalMemory? _memory;
    ITexture? _device;
    IGraphicsDevice? _owner;
    bool _dirty = true;

    /// <summary>A new picture of that size, every pixel clear.</summary>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
        : base("")
    {
        var bytes = PixelImage.BytesFor(width, height, "A texture");
        if (!Enum.IsDefined(format)) throw new ArgumentOutOfRangeException(nameof(format), $"Unknown texture format {(int)format}.");
        Count(bytes); // before the pixels are taken: a refusal takes nothing
        _pixels = new PixelImage(width, height);
        Format = format;
        MipChain = mipChain;
        if (format == TextureFormat.RGB24) _pixels.Fill(Color.Black);
    }

    Texture2D(PixelImage image, string name) : base(name)
    {
        Count(image.Rgba.Length);
        _pixels = image;
        Format = TextureFormat.RGBA32;
    }

    /// <summary>A texture of the decoded PNG or JPG bytes, or null (logged) when they are no image.</summary>
    public static Texture2D? FromImageBytes(byte[] data, string name = "", bool markNonReadable = false)
    {
        var t = new Texture2D(1, 1) { Name = name };
        if (!t.LoadImage(data, markNonReadable)) return null;
        return t;
    }

    /// <summary>A texture holding a copy of the image.</summary>
    public static Texture2D FromImage(PixelImage image, string name = "") => new(image.Clone(), name);

    /// <summary>A shared 4x4 white texture.</summary>
    public static Texture2D WhiteTexture
    {
        get
        {
            if (t_white is { IsDestroyed: false }) return t_white;
            var img = new PixelImage(4, 4);
            img.Fill(Color.White);
            return t_white = new Texture2D(img, "White");
        }
    }

    public override int Width => _pixels.Width;
    public override int Height => _pixels.Height;
    /// <summary>How the pixels are stored.</summary>
    public TextureFormat Format { get; private set; }
    /// <summary>Whether the texture has smaller copies of itself for drawing small.</summary>
    public bool MipChain { get; }

    /// <summary>False once the CPU copy was given up: the pixel accessors then fail.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>Replaces size and pixels with the decoded PNG or JPG bytes; false (logged) when they are no image.
    /// An ARGB32 texture stays ARGB32; any other becomes RGBA32, so that alpha is kept.</summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(data);
        var image = ImageDecoder.Decode(data);
        if (image is null)
        {
            Log.Error($"Texture2D: '{Name}' could not be decoded ({data.Length} bytes are not a PNG or JPG image).");
            return false;
        }
        ReplaceImage(image);
        if (Format != TextureFormat.ARGB32) Format = TextureFormat.RGBA32;
        IsReadable = true;
        if (markNonReadable) Apply(makeNoLongerReadable: true);
        return true;
    }

    /// <summary>The colour of a pixel, from the bottom left.</summary>
    public Color GetPixel(int x, int y)
    {
        RequireReadable();
        return _pixels.GetPixel(Math.Clamp(x, 0, Width - 1), Row(Math.Clamp(y, 0, Height - 1)));
    }

    /// <summary>Sets one pixel, from the bottom left; <c>Apply</c> shows the change.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        RequireReadable();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        _pixels.SetPixel(x, Row(y), Fit(color));
        _dirty = true;
    }

    /// <summary>Bilinear sample at a texture coordinate (0..1, origin bottom left), clamped at the edges.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        RequireReadable();
        return SoftwareRasterizer.SampleImage(_pixels, new(u, v), FilterMode.Bilinear, TextureWrapMode.Clamp);
    }

    /// <summary>All pixels, row by row from the bottom.</summary>
    public Color[] GetPixels()
    {
        RequireReadable();
        var result = new Color[Width * Height];
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
            result[y * Width + x] = _pixels.GetPixel(x, Row(y));
        return result;
    }

    /// <summary>Sets every pixel, row by row from the bottom left; <c>Apply</c> shows the change.</summary>
    public void SetPixels(Color[] colors)
    {
        RequireReadable();
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != Width * Height)
            throw new ArgumentException($"A {Width}x{Height} texture takes {Width * Height} colours, not {colors.Length}.", nameof(colors));
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
            _pixels.SetPixel(x, Row(y), Fit(colors[y * Width + x]));
        _dirty = true;
    }

    /// <summary>The pixels in <see cref="Format"/>, rows from the bottom.</summary>
    public byte[] GetRawTextureData()
    {
        RequireReadable();
        var bpp = BytesPerPixel(Format);
        var raw = new byte[Width * Height * bpp];
        var src = _pixels.Rgba;
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var s = (Row(y) * Width + x) * 4;
            var d = (y * Width + x) * bpp;
            switch (Format)
            {
                case TextureFormat.ARGB32:
                    raw[d] = src[s + 3]; raw[d + 1] = src[s]; raw[d + 2] = src[s + 1]; raw[d + 3] = src[s + 2];
                    break;
                case TextureFormat.RGB24:
                    raw[d] = src[s]; raw[d + 1] = src[s + 1]; raw[d + 2] = src[s + 2];
                    break;
                default:
                    raw[d] = src[s]; raw[d + 1] = src[s + 1]; raw[d + 2] = src[s + 2]; raw[d + 3] = src[s + 3];
                    break;
            }
        }
        return raw;
    }

    /// <summary>Replaces the pixels with raw bytes of the texture's format; <c>Apply</c> shows the change.</summary>
    public void LoadRawTextureData(byte[] data)
    {
        RequireReadable();
        ArgumentNullException.ThrowIfNull(data);
        var bpp = BytesPerPixel(Format);
        if (data.Length != Width * Height * bpp)
            throw new ArgumentException($"A {Width}x{Height} {Format} texture takes {Width * Height * bpp} bytes, not {data.Length}.", nameof(data));
        var dst = _pixels.Rgba;
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var s = (y * Width + x) * bpp;
            var d = (Row(y) * Width + x) * 4;
            switch (Format)
            {
                case TextureFormat.ARGB32:
                    dst[d] = data[s + 1]; dst[d + 1] = data[s + 2]; dst[d + 2] = data[s + 3]; dst[d + 3] = data[s];
                    break;
                case TextureFormat.RGB24:
                    dst[d] = data[s]; dst[d + 1] = data[s + 1]; dst[d + 2] = data[s + 2]; dst[d + 3] = 255;
                    break;
                default:
                    Buffer.BlockCopy(data, s, dst, d, 4);
                    break;
            }
        }
        _dirty = true;
    }

    /// <summary>A copy of the pixels, top row first.</summary>
    public PixelImage ToImage()
    {
        RequireReadable();
        return _pixels.Clone();
    }

    /// <summary>The picture as the bytes of a PNG file (a Lua string).</summary>
    public byte[] EncodeToPNG()
    {
        RequireReadable();
        return PngEncoder.Encode(_pixels);
    }

    /// <summary>Sends the pixel changes to the device; with <paramref name="makeNoLongerReadable"/> the CPU copy
    /// is dropped once the device holds the image.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        ThrowIfDestroyed();
        RequireReadable();
        _dirty = true;
        DropAlphaOnly();
        if (EngineRuntime.CurrentOrNull is { } runtime) GetDeviceTexture(runtime.Device);
        if (makeNoLongerReadable) IsReadable = false;
    }

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public bool Reinitialize(int width, int height)
    {
        RequireReadable();
        if (width <= 0 || height <= 0) return false;
        Count(PixelImage.BytesFor(width, height, "A texture"));
        ReplaceImage(new PixelImage(width, height));
        return true;
    }

    /// <summary>Copies a rectangle of the active render target (origin bottom left) to (destX, destY) of this texture.</summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        RequireReadable();
        var runtime = EngineRuntime.Current;
        var system = RenderSystem.For(runtime);
        var device = runtime.Device;
        var target = system.ActiveTarget?.GetDeviceTarget(device);
        var frame = device.ReadPixels(target);
        int sx = (int)MathF.Round(source.X), sy = (int)MathF.Round(source.Y);
        int w = (int)MathF.Round(source.Width), h = (int)MathF.Round(source.Height);
        for (var j = 0; j < h; j++)
        for (var i = 0; i < w; i++)
        {
            int fx = sx + i, fy = sy + j, tx = destX + i, ty = destY + j;
            if ((uint)fx >= (uint)frame.Width || (uint)fy >= (uint)frame.Height) continue;
            if ((uint)tx >= (uint)Width || (uint)ty >= (uint)Height) continue;
            _pixels.SetPixel(tx, Row(ty), Fit(frame.GetPixel(fx, frame.Height - 1 - fy)));
        }
        _dirty = true;
    }

    internal override ITexture GetDeviceTexture(IGraphicsDevice device)
    {
        ThrowIfDestroyed();
        if (_device is null || !ReferenceEquals(_owner, device) || _device.Width != Width || _device.Height != Height)
        {
            if (ReferenceEquals(_owner, device)) _device?.Dispose();
            _device = device.CreateTexture(_pixels);
            _owner = device;
            _dirty = false;
        }
        else if (_dirty)
        {
            _device.Update(_pixels);
            _dirty = false;
        }
        return _device;
    }

    Texture2D? _alphaOnly;

    /// <summary>White with this texture's alpha (what an added colour is drawn through, so that it lands only
    /// where the picture is), made on first use and destroyed with this texture; null when the pixels cannot be
    /// read.</summary>
    internal Texture2D? AlphaOnly
    {
        get
        {
            if (IsDestroyed || !IsReadable) return null;
            if (_alphaOnly is { IsDestroyed: false } made) return made;
            var image = new PixelImage(_pixels.Width, _pixels.Height);
            var src = _pixels.Rgba;
            var dst = image.Rgba;
            for (var i = 0; i < dst.Length; i += 4)
            {
                dst[i] = dst[i + 1] = dst[i + 2] = 255;
                dst[i + 3] = src[i + 3];
            }
            return _alphaOnly = new Texture2D(image, Name + " (alpha)") { FilterMode = FilterMode, WrapMode = WrapMode };
        }
    }

    /// <summary>New pixels: the alpha copy is made again when next asked for.</summary>
    void DropAlphaOnly()
    {
        _alphaOnly?.DestroyInternal();
        _alphaOnly = null;
    }

    protected override void OnDestroyObject()
    {
        DropAlphaOnly();
        Count(0);
        if (DeviceAlive(_owner)) _device?.Dispose();
        _device = null;
        _owner = null;
    }

    void ReplaceImage(PixelImage image)
    {
        DropAlphaOnly();
        Count(image.Rgba.Length);
        _pixels = image;
        _dirty = true;
    }

    void RequireReadable()
    {
        ThrowIfDestroyed();
        if (!IsReadable) throw new InvalidOperationException($"Texture '{Name}' is not readable.");
    }

    int Row(int y) => Height - 1 - y;

    Color Fit(Color c) => Format == TextureFormat.RGB24 ? c with { A = 1 } : c;

    static int BytesPerPixel(TextureFormat f) => f == TextureFormat.RGB24 ? 3 : 4;

    /// <summary>Tells the runtime the pixels now take <paramref name="bytes"/>; a growth past the host's ceiling
    /// throws, and nothing changes.</summary>
    void Count(long bytes)
    {
        if (bytes == _counted || (_memory ??= ExternalMemory.Current) is not { } memory) return;
        if (bytes > _counted) memory.Take(bytes - _counted);
        else memory.Give(_counted - bytes);
        _counted = bytes;
    }
}
