using System.Buffers.Binary;

namespace Kite.Engine.UI;

/// <summary>
/// Turns the first font of a TrueType collection (.ttc) into a standalone font. A collection's table records
/// already hold offsets from the start of the file, so writing the first font's table directory over the
/// collection header gives a valid single font, provided no table starts inside that directory.
/// </summary>
public static class FontCollection
{
    const uint TtcTag = 0x74746366; // "ttcf"

    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == TtcTag;

    /// <summary>The collection's first font as a single font; the input when it is not a collection.</summary>
    public static byte[] FirstFont(byte[] data, string name)
    {
        if (!IsCollection(data)) return data;
        var numFonts = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (numFonts == 0 || data.Length < 16) throw Bad(name, "it holds no fonts");
        var start = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12)));
        if (start < 0 || start > data.Length - 12) throw Bad(name, "its first font lies outside the file");
        var numTables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(start + 4));
        var dirLength = 12 + 16 * numTables;
        if (start + dirLength > data.Length) throw Bad(name, "its table directory is cut short");

        for (var i = 0; i < numTables; i++)
        {
            var record = data.AsSpan(start + 12 + 16 * i, 16);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset < dirLength || offset + (ulong)length > (ulong)data.Length)
                throw Bad(name, "a table overlaps the header or runs past the end");
        }

        var single = (byte[])data.Clone();
        data.AsSpan(start, dirLength).CopyTo(single);
        return single;
    }

    static ArgumentException Bad(string name, string why) =>
        new($"Font '{name}' is a font collection that cannot be read: {why}.", "data");
}
