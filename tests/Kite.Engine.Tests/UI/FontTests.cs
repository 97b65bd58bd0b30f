/*
 * Checks which data a font accepts and when it builds a new glyph atlas for the headless device.
 * Other interface tests borrow the fake font data made here.
 */
using Kite.Engine.Graphics;
using Kite.Engine.UI;

namespace Kite.Engine.Tests.UI;

public sealed class FontTests
{
    readonly HeadlessDevice _device = new(64, 64);

    /// <summary>Enough of a TrueType header for the headless device, which draws no glyphs.</summary>
    public static byte[] FakeTtf()
    {
        // The first four bytes become 00 01 00 00, the version mark of a TrueType font; the rest,
        // table count included, stays zero.
        var b = new byte[64];
        b[1] = 1;
        return b;
    }

    [Fact]
    public void Atlas_is_reloaded_only_when_a_text_needs_new_glyphs()
    {
        var font = new Font(FontTests.FakeTtf());

        var first = font.GetDeviceFont(_device, 20, "加载")!;
        // Size 22 shares the atlas made for size 20, and the Latin letters and space cause no
        // reload although the first text had none: the first atlas already holds them, as the
        // check for 'a' shows.
        var again = font.GetDeviceFont(_device, 22, "载加 ok");
        var grown = font.GetDeviceFont(_device, 20, "中")!;

        Assert.True(first.HasGlyph('加') && first.HasGlyph('a'));
        Assert.Same(first, again);                      // same size bucket, no new characters
        Assert.NotSame(first, grown);
        // The new atlas adds to the old characters; otherwise texts that alternate would force a
        // reload each time.
        Assert.True(grown.HasGlyph('中') && grown.HasGlyph('加') && grown.HasGlyph('载'));
    }

    [Fact]
    public void Sizes_far_apart_get_their_own_atlas()
    {
        var font = new Font(FontTests.FakeTtf());
        var small = font.GetDeviceFont(_device, 14, "a")!;
        var large = font.GetDeviceFont(_device, 90, "a")!;
        Assert.NotSame(small, large);
        Assert.True(large.PixelSize >= 90 && small.PixelSize < 90);
    }

    [Theory]
    [InlineData("", "not font data")]
    [InlineData("0001", "not font data")]
    [InlineData("74746366000100000000000C", "font collection")]
    [InlineData("504B03040000000000000000", "not a TrueType or OpenType font")]
    public void Data_that_is_no_single_font_is_refused_with_a_reason(string hex, string reason)
    {
        // The refusal comes from the constructor, before any device is involved, and its message
        // names the font so that a bad asset can be found.
        var ex = Assert.Throws<ArgumentException>(() => new Font(Convert.FromHexString(hex), "zh"));
        Assert.Contains(reason, ex.Message);
        Assert.Contains("'zh'", ex.Message);
    }

    [Fact]
    public void Font_assets_of_a_bundle_decode_to_fonts()
    {
        Assert.True(Kite.Engine.Assets.AssetKinds.TryGet("font", out var kind));
        var entry = new Kite.Engine.Assets.AssetEntry("zh", "font", "zh.ttf", FakeTtf(), default);
        // The font takes the entry's name, "zh", and not its file name, "zh.ttf".
        var font = Assert.IsType<Font>(kind.Decode(entry));
        Assert.Equal("zh", font.Name);
    }
}
