/*
 * Checks how one font is taken out of a TrueType collection, using a real collection on disk, a
 * hand-built broken one and a plain font. Numbers in these files are big-endian, hence the
 * explicit readers and writers.
 */
using System.Buffers.Binary;
using Kite.Engine.UI;

namespace Kite.Engine.Tests.UI;

public class FontCollectionTests
{
    const string Collection = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"; // installed by scripts/setup

    [Fact]
    public void The_first_font_of_a_collection_becomes_a_single_font_with_the_same_tables()
    {
        var ttc = File.ReadAllBytes(Collection);
        var single = FontCollection.FirstFont(ttc, "wqy");
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(single));
        // The offset of the first font is stored at byte 12 of the collection, after the tag,
        // version and font count.
        var first = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(12));
        var tables = BinaryPrimitives.ReadUInt16BigEndian(single.AsSpan(4));
        Assert.Equal(BinaryPrimitives.ReadUInt16BigEndian(ttc.AsSpan(first + 4)), tables);
        // The table directory follows the 12 byte font header with 16 bytes per table. Its entries
        // hold offsets from the start of the file, so equal entries mean the tables must keep
        // their places.
        Assert.True(single.AsSpan(12, 16 * tables).SequenceEqual(ttc.AsSpan(first + 12, 16 * tables)));
        Assert.Equal("wqy", new Font(ttc, "wqy").Name); // accepted as a font
    }

    [Fact]
    public void A_collection_whose_tables_overlap_the_header_is_refused()
    {
        // One font whose only table claims to start at byte 0.
        var data = new byte[64];
        BinaryPrimitives.WriteUInt32BigEndian(data, 0x74746366);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(8), 1);
        // The font header starts at byte 16, so its table count is at 20 and its only directory
        // entry at 28. That entry is left zero, which makes the table start at byte 0.
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(12), 16);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(16), 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(20), 1);
        var ex = Assert.Throws<ArgumentException>(() => FontCollection.FirstFont(data, "bad"));
        Assert.Contains("overlaps", ex.Message);
    }

    [Fact]
    public void A_plain_font_passes_through_unchanged()
    {
        var ttf = FontTests.FakeTtf();
        Assert.Same(ttf, FontCollection.FirstFont(ttf, "plain"));
    }
}
