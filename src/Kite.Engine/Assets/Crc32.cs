/*
 * Computes a CRC-32 one byte at a time with a 256-entry table built once.
 */
namespace Kite.Engine.Assets;

/// <summary>The IEEE CRC-32 of zip entries and PNG chunks.</summary>
internal static class Crc32
{
    static readonly uint[] Table = Build();

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        // The final inversion cancels the starting value for empty input, giving 0.
        return crc ^ 0xFFFFFFFFu;
    }

    static uint[] Build()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Eight shifts, one for each bit of the index.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
