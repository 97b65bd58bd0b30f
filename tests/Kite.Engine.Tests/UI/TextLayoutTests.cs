using Kite.Engine.UI;

namespace Kite.Engine.Tests.UI;

public sealed class TextLayoutTests
{
    // One unit per character, so widths read as lengths.
    static float Measure(string s) => s.Length;

    [Theory]
    [InlineData("hello world", 20, "hello world")]
    [InlineData("hello world", 8, "hello|world")]
    [InlineData("one two three", 7, "one two|three")]
    [InlineData("a\nb c", 10, "a|b c")]
    // A word longer than the line is cut between characters.
    [InlineData("abcdefghij", 4, "abcd|efgh|ij")]
    // CJK breaks between any two characters, also next to Latin words.
    [InlineData("加载中请稍候", 4, "加载中请|稍候")]
    [InlineData("ok加载中", 3, "ok加|载中")]
    [InlineData("", 5, "")]
    public void Lines_break_at_spaces_between_cjk_and_inside_too_long_words(string text, float width, string expected)
    {
        Assert.Equal(expected, string.Join("|", Text.Layout(text, width, Measure)));
    }
}
