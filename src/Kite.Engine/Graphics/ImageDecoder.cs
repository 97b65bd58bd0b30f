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
        // A small file may declare a picture of gigabytes: its size is read from its header before it is decoded.
        if (DeclaredSize(data, ext) is var (w, h) && (w > PixelImage.MaxSide || h > PixelImage.MaxSide))
        {
            Kite.Engine.Logging.Log.Error($"Image: {w}x{h} is larger than {PixelImage.MaxSide} pixels a side");
            return null;
        }
        var bytes = data.ToArray();
        var img = Raylib.LoadImageFromMemory(ext, bytes);
        try
        {
            unsafe
            {
                if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
                if (img.Width > PixelImage.MaxSide || img.Height > PixelImage.MaxSide) return null;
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

    /// <summary>Width and height from a PNG's header or a JPEG's frame marker, or null when not found.</summary>
    static (int, int)? DeclaredSize(ReadOnlySpan<byte> d, string ext)
    {
        if (ext == ".png") return d.Length >= 24 ? ((int)Math.Min(int.MaxValue, BigEndian32(d[16..])), (int)Math.Min(int.MaxValue, BigEndian32(d[20..]))) : null;
        var at = 2;
        while (at + 9 <= d.Length && d[at] == 0xFF)
        {
            var marker = d[at + 1];
            if (marker == 0xFF) { at++; continue; }
            var length = (d[at + 2] << 8) | d[at + 3];
            // Start-of-frame markers, not the Huffman (C4), arithmetic (CC) or JPG-extension (C8) ones.
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
                return ((d[at + 7] << 8) | d[at + 8], (d[at + 5] << 8) | d[at + 6]);
            at += 2 + length;
        }
        return null;
    }

    static uint BigEndian32(ReadOnlySpan<byte> b) => (uint)(b[0] << 24 | b[1] << 16 | b[2] << 8 | b[3]);

    static string? Sniff(ReadOnlySpan<byte> d)
    {
        if (d.Length >= 8 && d[0] == 0x89 && d[1] == 0x50 && d[2] == 0x4E && d[3] == 0x47) return ".png";
        if (d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF) return ".jpg";
        return null;
    }
}
