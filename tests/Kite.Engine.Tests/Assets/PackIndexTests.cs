/*
 * Checks two small text formats: index lines of path and MD5, and digest files of MD5 and size. A
 * broken index line throws a `BundleException`, while a bad digest file only makes
 * `TryParseDigest` return false.
 */
using Kite.Engine.Assets;

namespace Kite.Engine.Tests.Assets;

public sealed class PackIndexTests
{
    [Fact]
    public void Index_lines_round_trip_sorted_and_tolerate_crlf_and_short_lines()
    {
        // Passed in reverse order, so the expected text proves the sorting by path.
        var text = PackIndex.Write([new("mainapp/b.unity3d", new string('b', 32)), new("lua/lua.unity3d", new string('a', 32))]);
        Assert.Equal($"lua/lua.unity3d|{new string('a', 32)}\nmainapp/b.unity3d|{new string('b', 32)}\n", text);

        // The extra line break adds an empty line, which must not become a third entry.
        var parsed = PackIndex.Parse(text.Replace("\n", "\r\n") + "\r\n", "mainapp.txt");
        Assert.Equal(["lua/lua.unity3d", "mainapp/b.unity3d"], parsed.Select(l => l.Path));
        Assert.All(parsed, l => Assert.Equal(32, l.Md5.Length));
    }

    [Theory]
    [InlineData("no-bar-here", "line 1 has no '|'")]
    [InlineData("a.txt|123", "not an MD5 digest")]
    [InlineData("../x.txt|0123456789abcdef0123456789abcdef", "not a safe relative path")]
    [InlineData("/etc/passwd|0123456789abcdef0123456789abcdef", "not a safe relative path")]
    public void Broken_index_lines_name_the_file_and_line(string line, string problem)
    {
        var ex = Assert.Throws<BundleException>(() => PackIndex.Parse(line, "ch_001.txt"));
        // `Problem` holds the reason alone; the message puts the file name before it.
        Assert.Equal($"ch_001.txt: {ex.Problem}", ex.Message);
        Assert.Contains(problem, ex.Problem);
    }

    [Theory]
    [InlineData("0123456789abcdef0123456789ABCDEF|42", true, 42)]
    [InlineData("0123456789abcdef0123456789abcdef|42\n", true, 42)]
    [InlineData("0123456789abcdef0123456789abcdef", false, 0)]
    [InlineData("0123456789abcdef0123456789abcdef|-1", false, 0)]
    [InlineData("xyz|42", false, 0)]
    [InlineData("0123456789abcdef0123456789abcdef|4|2", false, 0)]
    public void Digest_files(string text, bool ok, long size)
    {
        // Upper-case digits are accepted but come back in lower case, and a trailing line break is
        // tolerated. A missing, negative or doubled size fails.
        Assert.Equal(ok, PackIndex.TryParseDigest(text, out var md5, out var s));
        if (ok)
        {
            Assert.Equal("0123456789abcdef0123456789abcdef", md5);
            Assert.Equal(size, s);
        }
    }
}
