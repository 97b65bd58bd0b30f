using Kite.Tools.Running;

namespace Kite.Tools.Tests;

/// <summary>kite run: a content folder packed, installed into a data directory of its own and started.</summary>
public sealed class RunTests : IDisposable
{
    readonly TempTree _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_new_pack_runs_on_a_fresh_data_directory_and_an_unchanged_one_is_not_rebuilt()
    {
        var dir = _t["game"];
        Assert.Equal(0, KiteCli.Run("new", "mainapp", dir).Code);
        var data = _t["fresh/data"]; // not there yet
        var r = KiteCli.Run("run", dir, "--data-dir", data, "--headless", "--frames", "20", "--fixed-dt", "0.05");
        Assert.True(r.Code == 0, r.Err);
        Assert.True(File.Exists(Path.Combine(data, "files", "lua", "lua_comm.unity3d")));
        Assert.True(File.Exists(Path.Combine(data, "files", "mainapp", "game.unity3d")));
        var log = File.ReadAllText(Path.Combine(data, "files", "kite.log"));
        Assert.Contains("mainapp: started", log);
        Assert.DoesNotContain("[E]", log);

        var stamp = Path.Combine(data, "files", "lua", "lua_comm.unity3d");
        var before = File.GetLastWriteTimeUtc(stamp);
        Assert.Equal(0, KiteCli.Run("run", dir, "--data-dir", data, "--headless", "--frames", "2").Code);
        Assert.Equal(before, File.GetLastWriteTimeUtc(stamp));
    }

    [Fact]
    public void A_reinstalled_pack_loses_the_files_its_sources_no_longer_have()
    {
        var dir = _t["game"];
        Assert.Equal(0, KiteCli.Run("new", "mainapp", dir).Code);
        _t.Write("game/lua/Extra/Old.lua", "return 1");
        var install = new ContentInstall(_t["build"], _t["data"]);
        var packs = PackFolders.Find(dir);
        Assert.Equal(["mainapp"], install.Update(packs));
        Assert.True(File.Exists(_t["data/files/lua/lua_extra.unity3d"]));
        Assert.Empty(install.Update(packs));

        File.Delete(_t["game/lua/Extra/Old.lua"]);
        Directory.Delete(_t["game/lua/Extra"]);
        Assert.Equal(["mainapp"], install.Update(packs));
        Assert.False(File.Exists(_t["data/files/lua/lua_extra.unity3d"]));
        Assert.True(File.Exists(_t["data/files/lua/lua_comm.unity3d"]));
    }

    [Theory]
    [InlineData("missing", "no such folder")]
    [InlineData("empty", "neither a pack")]
    public void A_folder_that_is_no_content_fails_with_1(string what, string says)
    {
        Directory.CreateDirectory(_t["empty"]);
        var r = KiteCli.Run("run", _t[what], "--headless", "--frames", "1");
        Assert.Equal(1, r.Code);
        Assert.Contains(says, r.Err);
    }
}
