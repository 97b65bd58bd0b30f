/*
 * Turns a PixelImage into a complete PNG in memory. Encode writes the signature, then IHDR, a
 * single IDAT and an empty IEND, in that order, and WriteChunk frames each payload with its length
 * and checksum. Nothing is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kite.Engine.Graphics;

/// <summary>Writes RGBA images as PNG: deterministic bytes for the same pixels, no native code.</summary>
public static class PngEncoder
{
    static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(PixelImage image)
    {
        using var ms = new MemoryStream();
        ms.Write(Signature);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], image.Height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        // Deflate compression, the standard filter method, no interlacing.
        ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(ms, "IHDR"u8, ihdr);

        var stride = image.Width * 4;
        // One filter byte precedes each row: a 2x3 image has stride 8, so (8 + 1) * 3 = 27 bytes.
        var raw = new byte[(stride + 1) * image.Height];
        for (var y = 0; y < image.Height; y++)
        {
            raw[y * (stride + 1)] = 0; // filter: none
            Buffer.BlockCopy(image.Rgba, y * stride, raw, y * (stride + 1) + 1, stride);
        }
        using (var z = new MemoryStream())
        {
            // Disposing the ZLibStream writes the last compressed data and its checksum, so it
            // must close before z is read.
            using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
            WriteChunk(ms, "IDAT"u8, z.ToArray());
        }
        WriteChunk(ms, "IEND"u8, []);
        return ms.ToArray();
    }

    static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        // The CRC covers type and data but not the length, so those two are joined first.
        var typed = new byte[type.Length + data.Length];
        type.CopyTo(typed);
        data.CopyTo(typed.AsSpan(type.Length));
        var crc = Assets.Crc32.Compute(typed);
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }
}
