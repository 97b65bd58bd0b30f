using Kite.Engine.Mathematics;

namespace Kite.Engine.Graphics;

/// <summary>RGBA pixels in CPU memory, 8 bits a channel, the first row at the top.</summary>
public sealed class PixelImage
{
    /// <summary>The longest side of an image or texture.</summary>
    public const int MaxSide = 8192;

    public PixelImage(int width, int height, byte[]? rgba = null)
    {
        var bytes = BytesFor(width, height, "An image");
        Width = width;
        Height = height;
        Rgba = rgba ?? new byte[bytes];
        if (Rgba.Length != bytes)
            throw new ArgumentException($"{width}x{height} RGBA needs {bytes} bytes, not {Rgba.Length}.", nameof(rgba));
    }

    /// <summary>The bytes of a <paramref name="width"/> by <paramref name="height"/> RGBA picture, or an error naming
    /// <paramref name="what"/> when a side is not 1 to <see cref="MaxSide"/> pixels (so the product cannot wrap).</summary>
    public static int BytesFor(int width, int height, string what)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"{what} is 1 to {MaxSide} pixels a side, not {width}x{height}.");
        return width * height * 4;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = Index(x, y);
        Rgba[i] = c.R8; Rgba[i + 1] = c.G8; Rgba[i + 2] = c.B8; Rgba[i + 3] = c.A8;
    }

    public void Fill(Color c)
    {
        // One 32-bit store per pixel, its bytes in memory order whatever the machine's byte order.
        ReadOnlySpan<byte> pixel = [c.R8, c.G8, c.B8, c.A8];
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(Rgba.AsSpan())
            .Fill(System.Runtime.InteropServices.MemoryMarshal.Read<uint>(pixel));
    }

    public PixelImage Clone() => new(Width, Height, (byte[])Rgba.Clone());

    /// <summary>Rows in the opposite order (GL read-backs come bottom row first).</summary>
    public void FlipVertically()
    {
        var stride = Width * 4;
        var tmp = new byte[stride];
        for (int top = 0, bottom = Height - 1; top < bottom; top++, bottom--)
        {
            Array.Copy(Rgba, top * stride, tmp, 0, stride);
            Array.Copy(Rgba, bottom * stride, Rgba, top * stride, stride);
            Array.Copy(tmp, 0, Rgba, bottom * stride, stride);
        }
    }

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Width}x{Height}.");
        return (y * Width + x) * 4;
    }
}
