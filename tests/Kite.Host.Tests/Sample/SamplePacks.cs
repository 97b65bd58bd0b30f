using System.IO.Compression;

namespace Kite.Host.Tests.Sample;

/// <summary>The sample app's packs under content/, packed by the content tool and installed into a data directory.</summary>
public static class SamplePacks
{
    public static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kite.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("Kite.sln not found above the test binaries");
    }

    /// <summary>
    /// Installs the main app's bundles and the game pack <paramref name="id"/>, and a main script that starts the
    /// game straight away, beside the game kit the games share. With <paramref name="withExit"/> the game has its
    /// back button, whose press the game's journal notes as "exit".
    /// </summary>
    public static void InstallGame(Script.ScriptHostFixture f, string id, bool withExit = false)
    {
        Install("mainapp", f.Host.Persistent);
        Install(id, f.Host.Persistent);
        var host = withExit ? $"{{ exit = function() table.insert(_G['Ch{id[3..]}'].log, 'exit') end }}" : "{}";
        f.Install(("Comm/Main.lua", $"function Main() require('{id}.Main').Start({host}) end"),
            ("Comm/GameKit.lua", File.ReadAllText(Path.Combine(ContentRoot(), "mainapp/lua/Comm/GameKit.lua"))),
            ("Comm/Character.lua", File.ReadAllText(Path.Combine(ContentRoot(), "mainapp/lua/Comm/Character.lua"))));
    }

    /// <summary>Packs content/<paramref name="id"/> and unpacks its archives into <paramref name="persistent"/>, as an install does.</summary>
    public static void Install(string id, string persistent)
    {
        var output = Directory.CreateTempSubdirectory("kite-pack-").FullName;
        try
        {
            Assert.Equal(0, Kite.Tools.Program.Run(["pack", Path.Combine(ContentRoot(), id), "--id", id, output], TextWriter.Null, TextWriter.Null));
            foreach (var archive in Directory.GetFiles(output, "*.zip")) ZipFile.ExtractToDirectory(archive, persistent, overwriteFiles: true);
            File.Copy(Path.Combine(output, id + ".txt"), Path.Combine(persistent, id + ".txt"), overwrite: true);
        }
        finally { Directory.Delete(output, recursive: true); }
    }
}
