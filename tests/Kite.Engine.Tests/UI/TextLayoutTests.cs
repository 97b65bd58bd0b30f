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

public sealed class RichTextTests
{
    [Theory]
    [InlineData("plain", "plain", "-----")]
    [InlineData("a<color=#FF0000>bc</color>d", "abcd", "-RR-")]
    [InlineData("<color=blue>x<color=red>y</color>z</color>", "xyz", "BRB")]
    [InlineData("<b>bold</b> <i>it</i> <size=30>big</size>", "bold it big", "-----------")]
    // Not markup, or not markup we know: shown as written.
    [InlineData("1 < 2 > 0", "1 < 2 > 0", "---------")]
    [InlineData("<color=nope>x</color>", "<color=nope>x", "-------------")]
    [InlineData("<u>x</u>", "<u>x</u>", "--------")]
    [InlineData("<color=#00FF00>open", "open", "GGGG")]
    public void Markup_is_stripped_and_colours_the_characters_inside(string text, string plain, string colours)
    {
        var (p, c) = Kite.Engine.UI.RichText.Parse(text);
        Assert.Equal(plain, p);
        Assert.Equal(colours, string.Concat(c.Select(x => x switch
        {
            null => '-',
            { R: 1, G: 0, B: 0 } => 'R',
            { R: 0, G: 1, B: 0 } => 'G',
            { R: 0, G: 0, B: 1 } => 'B',
            _ => '?',
        })));
    }
}
