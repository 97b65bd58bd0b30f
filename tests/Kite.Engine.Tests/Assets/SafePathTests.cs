/*
 * Checks that relative names cannot lead out of a root folder: `Combine` returns the full path or
 * null, and `IsInside` judges a path that is already complete.
 */
using Kite.Engine.Assets;

namespace Kite.Engine.Tests.Assets;

public sealed class SafePathTests
{
    const string Root = "/data/files";

    /// <summary>
    /// The resolved path decides: `a/./b/../c.txt` stays inside and is accepted. A leading slash is
    /// dropped and a backslash counts as a separator.
    /// </summary>
    [Theory]
    [InlineData("lua/Comm/Main.lua", "/data/files/lua/Comm/Main.lua")]
    [InlineData("/mainapp/ui/bg.unity3d", "/data/files/mainapp/ui/bg.unity3d")]
    [InlineData("a/./b/../c.txt", "/data/files/a/c.txt")]
    [InlineData("a\\b.txt", "/data/files/a/b.txt")]
    [InlineData("../files-other/x.txt", null)]
    [InlineData("a/../../x.txt", null)]
    [InlineData("..", null)]
    [InlineData("C:/Windows/x.txt", null)]
    [InlineData("", null)]
    [InlineData("  ", null)]
    [InlineData("a\0b", null)]
    public void Entries_from_outside_stay_inside_the_target(string entry, string? expected)
    {
        Assert.Equal(expected, SafePath.Combine(Root, entry));
    }

    /// <summary>
    /// Whole segments are compared, so `/data/filesx` is outside although it begins with the root's
    /// text.
    /// </summary>
    [Theory]
    [InlineData("/data/files", true)]
    [InlineData("/data/files/", true)]
    [InlineData("/data/files/x", true)]
    [InlineData("/data/filesx", false)]
    [InlineData("/data", false)]
    [InlineData("/data/files/../x", false)]
    public void Inside_means_the_root_or_below_it(string path, bool inside)
    {
        Assert.Equal(inside, SafePath.IsInside(Root, path));
    }
}
