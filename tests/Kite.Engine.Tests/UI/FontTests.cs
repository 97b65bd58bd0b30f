using Kite.Engine.Graphics;
using Kite.Engine.UI;

namespace Kite.Engine.Tests.UI;

public sealed class FontTests
{
    readonly HeadlessDevice _device = new(64, 64);

    [Fact]
    public void Atlas_is_reloaded_only_when_a_text_needs_new_glyphs()
    {
        var font = new Font(new byte[64]);

        var first = font.GetDeviceFont(_device, 20, "加载")!;
        var again = font.GetDeviceFont(_device, 22, "载加 ok");
        var grown = font.GetDeviceFont(_device, 20, "中")!;

        Assert.True(first.HasGlyph('加') && first.HasGlyph('a'));
        Assert.Same(first, again);                      // same size bucket, no new characters
        Assert.NotSame(first, grown);
        Assert.True(grown.HasGlyph('中') && grown.HasGlyph('加') && grown.HasGlyph('载'));
    }

    [Fact]
    public void Sizes_far_apart_get_their_own_atlas()
    {
        var font = new Font(new byte[64]);
        var small = font.GetDeviceFont(_device, 14, "a")!;
        var large = font.GetDeviceFont(_device, 90, "a")!;
        Assert.NotSame(small, large);
        Assert.True(large.PixelSize >= 90 && small.PixelSize < 90);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void Data_too_short_to_be_a_font_is_refused(int length)
    {
        Assert.Throws<ArgumentException>(() => new Font(new byte[length]));
    }
}
