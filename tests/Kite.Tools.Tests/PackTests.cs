/*
 * Runs `kite pack` in-process on the sources SamplePack writes and checks what it leaves: that the
 * index agrees with the unpacked archives, how Lua sources are grouped into bundles, and that
 * equal sources give equal bytes. Each test has its own temporary tree, so the output folders
 * start out absent.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using Kite.Engine.Assets;

namespace Kite.Tools.Tests;

public sealed class PackTests : IDisposable
{
    readonly TempTree _t = new();

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData("mainapp", "lua.zip")]
    [InlineData("ch_001", "ch_001lua.zip")]
    public void Pack_writes_three_archives_and_an_index_whose_every_line_matches_the_unpacked_file(string id, string luaZip)
    {
        var src = SamplePack.Write(_t);
        var r = KiteCli.Run("pack", src, "--id", id, _t["out"]);
        Assert.True(r.Code == 0, r.Err);

        var written = Directory.GetFiles(_t["out"]).Select(Path.GetFileName).Order().ToArray();
        // Both sides are sorted, so this checks the exact set: a missing file fails, and so does
        // an extra one.
        Assert.Equal(new[] { luaZip, id + ".txt", id + ".zip", id + "raw.zip" }.Order(), written);

        // Unpack as the installer does: every archive into one folder.
        var installed = _t["installed"];
        // ExtractToDirectory throws on a file that already exists, so two archives holding the
        // same path would fail here.
        foreach (var zip in new[] { luaZip, id + ".zip", id + "raw.zip" }) ZipFile.ExtractToDirectory(Path.Combine(_t["out"], zip), installed);
        var lines = File.ReadAllText(Path.Combine(_t["out"], id + ".txt")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var unpacked = Directory.EnumerateFiles(installed, "*", SearchOption.AllDirectories).Count();
        // The loop below catches a line with no file; this count catches an unpacked file with no
        // line.
        Assert.Equal(unpacked, lines.Length);
        foreach (var line in lines)
        {
            var (path, md5) = (line.Split('|')[0], line.Split('|')[1]);
            Assert.Equal(md5, Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Combine(installed, path)))));
        }
        // The bar after the path makes these whole-path matches: "mainapp/mainapp|" is not met by
        // a line for "mainapp/mainapp_x".
        Assert.Contains(lines, l => l.StartsWith($"{id}/comm.unity3d|"));
        Assert.Contains(lines, l => l.StartsWith($"{id}/{id}|"));
        Assert.Contains(lines, l => l.StartsWith($"{id}raw/data/items.csv|"));
    }

    [Fact]
    public void Lua_sources_become_one_script_bundle_per_directory()
    {
        var src = SamplePack.Write(_t);
        Assert.Equal(0, KiteCli.Run("pack", src, "--id", "mainapp", _t["out"]).Code);
        using var zip = ZipFile.OpenRead(_t["out/lua.zip"]);

        var names = zip.Entries.Select(e => e.FullName).ToArray();
        // The comparison is ordered, so it fixes the order of the zip's entries as well as their
        // names.
        Assert.Equal(["lua/lua.unity3d", "lua/lua_comm.unity3d", "lua/lua_games_puzzle.unity3d"], names);

        var bundle = AssetBundle.Read(Read(zip, "lua/lua_games_puzzle.unity3d"), "puzzle");
        Assert.Equal("lua/lua_games_puzzle.unity3d", bundle.Name);
        var board = Assert.Single(bundle.Entries);
        Assert.Equal(("Board.lua.bytes", "text", "return 'board'"), (board.Name, board.Kind, System.Text.Encoding.UTF8.GetString(board.Bytes.Span)));
        Assert.Equal("return 'comm'", System.Text.Encoding.UTF8.GetString(
            AssetBundle.Read(Read(zip, "lua/lua_comm.unity3d"), "comm").GetEntry("Main.lua.bytes")!.Bytes.Span));
    }

    [Fact]
    public void The_same_sources_give_the_same_bytes()
    {
        var src = SamplePack.Write(_t);
        Assert.Equal(0, KiteCli.Run("pack", src, "--id", "mainapp", _t["a"]).Code);
        // Touch every source so that only the content, not file times, could matter.
        foreach (var f in Directory.EnumerateFiles(src, "*", SearchOption.AllDirectories)) File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddDays(-3));
        Assert.Equal(0, KiteCli.Run("pack", src, "--id", "mainapp", _t["b"]).Code);

        var a = Directory.GetFiles(_t["a"]).Order().ToArray();
        var b = Directory.GetFiles(_t["b"]).Order().ToArray();
        Assert.Equal(a.Select(Path.GetFileName), b.Select(Path.GetFileName));
        // The name check above also proves the lists equally long, so b[i] exists for each index
        // of a.
        for (var i = 0; i < a.Length; i++) Assert.Equal(File.ReadAllBytes(a[i]), File.ReadAllBytes(b[i]));
    }

    /// <summary>
    /// An entry's stream decompresses as it is read and may not report a length, so it is copied to
    /// its end. A name the zip lacks gives a null entry, and the call fails the test.
    /// </summary>
    static byte[] Read(ZipArchive zip, string name)
    {
        using var s = zip.GetEntry(name)!.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }
}
