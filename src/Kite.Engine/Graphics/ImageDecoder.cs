using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kite.Engine.Graphics;

/// <summary>Decodes PNG and JPG bytes on the CPU (raylib's image loader; it needs no window).</summary>
public static class ImageDecoder
{
    /// <summary>The image, top row first, or null when the bytes are not a PNG or JPG image.</summary>
    public static PixelImage? Decode(ReadOnlySpan<byte> data)
    {
        var ext = Sniff(data);
        if (ext is null) return null;
        var bytes = data.ToArray();
        var img = Raylib.LoadImageFromMemory(ext, bytes);
        try
        {
            unsafe
            {
                if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                var rgba = new byte[img.Width * img.Height * 4];
                Marshal.Copy((IntPtr)img.Data, rgba, 0, rgba.Length);
                return new PixelImage(img.Width, img.Height, rgba);
            }
        }
        finally
        {
            unsafe { if (img.Data != null) Raylib.UnloadImage(img); }
        }
    }

    static string? Sniff(ReadOnlySpan<byte> d)
    {
        if (d.Length >= 8 && d[0] == 0x89 && d[1] == 0x50 && d[2] == 0x4E && d[3] == 0x47) return ".png";
        if (d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF) return ".jpg";
        return null;
    }
}
