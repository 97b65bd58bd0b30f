using System.Text.Json;

namespace Kite.Desktop.Tests.Tour;

/// <summary>
/// The sample app as a new user meets it: packed from content/ as scripts/build-content does (the main app shipped,
/// a newer main app and every mini game on the content server), then played through by the player's --input
/// steps (tour.input): first start with an update, each game downloaded on its first tap and played to its end,
/// the colouring page unlocked by a rewarded video; then a second start with nothing to update. Headless, fixed clock.
/// </summary>
public sealed class SampleAppTourTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("kite-tour-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    string Streaming => Path.Combine(_dir, "StreamingAssets");
    string Server => Path.Combine(_dir, "server");
    string Files => Path.Combine(_dir, "data", "files");

    void BuildContent() => BuildContent(_dir);

    /// <summary>The packaged data (StreamingAssets) and the content server's tree (server) under <paramref name="dir"/>.</summary>
    internal static void BuildContent(string dir)
    {
        var packs = PackSampleContent(dir);
        foreach (var tree in new[] { "production", "test" })
            ScriptedPlayer.Kite("publish", packs, "--platform", "android", "--tree", tree, "--version", "1", Path.Combine(dir, "server"));
    }

    /// <summary>
    /// The sample content as scripts/build-content packs it: the shipped main app into DIR/StreamingAssets, and into
    /// the folder it returns the packs a content server holds (the newer main app, every game). <paramref name="overlay"/>
    /// is laid over the server's main app last.
    /// </summary>
    internal static string PackSampleContent(string dir, string? overlay = null, string? contentRoot = null)
    {
        var content = contentRoot ?? Path.Combine(ScriptedPlayer.RepoRoot(), "content");
        var streaming = Path.Combine(dir, "StreamingAssets");
        ScriptedPlayer.Kite("pack", Path.Combine(content, "mainapp"), "--id", "mainapp", streaming);
        File.Copy(Path.Combine(content, "config.json"), Path.Combine(streaming, "config.json"), overwrite: true);
        var staging = Path.Combine(dir, "staging", "mainapp");
        CopyTree(Path.Combine(content, "mainapp"), staging);
        CopyTree(Path.Combine(content, "server", "mainapp"), staging);
        if (overlay is not null) CopyTree(overlay, staging);
        var packs = Path.Combine(dir, "server-packs");
        ScriptedPlayer.Kite("pack", staging, "--id", "mainapp", packs);
        foreach (var game in Directory.GetDirectories(content, "ch_*").Select(Path.GetFileName).Order(StringComparer.Ordinal))
            ScriptedPlayer.Kite("pack", Path.Combine(content, game!), "--id", game!, packs);
        return packs;
    }

    internal static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    string Play(string lua, string input)
    {
        var steps = Path.Combine(ScriptedPlayer.RepoRoot(), "tests", "Kite.Desktop.Tests", "Tour", input);
        var env = new Dictionary<string, string> { ["KITE_LUA"] = lua };
        // The steps end the run (quit); the bound is for a tour that hangs. Downloads take real time while the frames
        // of the fixed clock run on unpaced: a loaded machine spends more of them waiting.
        var (code, stdout, stderr) = ScriptedPlayer.RunProcess(env, "--headless", "--content", Streaming, "--serve", Server,
            "--data-dir", Path.Combine(_dir, "data"), "--fixed-dt", "0.05", "--frames", "40000", "--input", steps,
            "--shell", Path.Combine(ScriptedPlayer.RepoRoot(), "tests", "Kite.Desktop.Tests", "Tour", "shell.json"));
        // Information goes to standard output and warnings and errors to standard error: the order is checked on the
        // first. A tour logs no error, and no warning but those of the machine it runs on (LuaJIT finding no room for
        // its machine code on a crowded one; the headless device drawing without GLSL): the launch's steps and
        // records are information.
        Assert.True(code == 0, $"exit {code}\n{stdout}{stderr}");
        Assert.True(stdout.Contains("input script: done", StringComparison.Ordinal),
            $"{input} did not play to its end; the run ended with:\n{string.Join("\n", stdout.Split('\n').TakeLast(40))}\n{stderr}");
        var problems = stderr.Split('\n')
            .Where(l => l.Contains(" [E] ", StringComparison.Ordinal) || (l.Contains(" [W] ", StringComparison.Ordinal) && !MachineWarnings.Any(w => l.Contains(w, StringComparison.Ordinal))))
            .ToList();
        Assert.True(problems.Count == 0, "errors and warnings in the tour:\n" + string.Join("\n", problems));
        return stdout + "\n--- stderr ---\n" + stderr;
    }

    static readonly string[] MachineWarnings = [" [W] [Lua] ", " [W] Graphics: the headless device "];

    static void InOrder(string log, params string[] lines)
    {
        var at = 0;
        foreach (var line in lines)
        {
            var i = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(i >= 0, $"'{line}' does not follow in:\n{log}");
            at = i + line.Length;
        }
    }

    [Theory]
    [InlineData("luajit")]
    [InlineData("lua5.1")]
    public void A_first_start_updates_every_game_downloads_and_plays_to_its_end_and_a_second_start_has_nothing_to_do(string lua)
    {
        BuildContent();
        var first = Play(lua, "tour.input");
        Assert.Contains("need_update==yes", first);
        InOrder(first,
            "mainapp: started (content 2)", "home: open to play: ch_001 ch_003", "home: ready",
            "home: downloaded ch_001", "home: open ch_001", "ch_001: ready", "ch_001: found the picture", "home: ready",
            "home: asks a video for ch_002", "home: unlocked ch_002", "home: downloaded ch_002", "ch_002: ready",
            "ch_002: pen blue", "ch_002: saved ", "home: ready",
            "home: downloaded ch_003", "ch_003: ready", "ch_003: sorted banana6", "ch_003: won in ", "home: ready");

        // The installed trees: the newer main app and the three games, each with its index.
        foreach (var pack in new[] { "mainapp", "ch_001", "ch_002", "ch_003" })
            Assert.True(File.Exists(Path.Combine(Files, pack + ".txt")), pack + " is installed");
        Assert.Contains("ContentVersion = 2", BundleText("lua/lua_comm.unity3d"));
        // The colouring page's picture went to the album: a PNG.
        var saved = Directory.GetFiles(Path.Combine(Files, "sdcard"), "*.png", SearchOption.AllDirectories);
        Assert.Single(saved);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, File.ReadAllBytes(saved[0])[..4]);
        // Analytics: the launch's outcome once, and one screen event per game entered.
        var events = File.ReadAllLines(Path.Combine(Files, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Single(events, e => e.GetProperty("name").GetString() == "resource_loading_finish");
        Assert.Equal(["ch_001", "ch_002", "ch_003"], events.Where(e => e.GetProperty("kind").GetString() == "screen").Select(e => e.GetProperty("name").GetString()));

        var second = Play(lua, "second-start.input");
        Assert.Contains("need_update==no", second);
        InOrder(second, "mainapp: started (content 2)", "home: open to play: ch_001 ch_002 ch_003", "home: ready");
        Assert.DoesNotContain("home: download", second);
    }

    [Fact]
    public void A_game_published_again_under_the_same_version_reaches_a_device_that_has_it()
    {
        var packs = PackSampleContent(_dir);
        void Publish() => ScriptedPlayer.Kite("publish", packs, "--platform", "android", "--tree", "production", "--version", "1", Server);
        Publish();
        var first = Play("luajit", "republish-first.input");
        Assert.Contains("home: downloaded ch_001", first);

        // The author fixes the game and publishes it again, with the same content version the app asks for.
        var source = Path.Combine(_dir, "ch_001-fixed");
        CopyTree(Path.Combine(ScriptedPlayer.RepoRoot(), "content", "ch_001"), source);
        var main = Path.Combine(source, "lua", "ch_001", "Main.lua");
        File.WriteAllText(main, File.ReadAllText(main).Replace("note(\"ready\")", "note(\"ready, fixed\")", StringComparison.Ordinal));
        ScriptedPlayer.Kite("pack", source, "--id", "ch_001", packs);
        Publish();

        var second = Play("luajit", "republish-second.input");
        InOrder(second, "home: ready", "home: updated ch_001", "home: open ch_001", "ch_001: ready, fixed");
    }

    [Fact]
    public void A_game_made_by_kite_new_joins_the_home_as_the_pack_guide_says()
    {
        var guide = Kite.TestSupport.GuideExamples.Read("pack-guide.md");
        var content = Path.Combine(_dir, "content");
        CopyTree(Path.Combine(ScriptedPlayer.RepoRoot(), "content"), content);
        var made = Path.Combine(_dir, "mygame");
        ScriptedPlayer.Kite("new", "ch_004", made);
        CopyTree(Path.Combine(made, "ch_004"), Path.Combine(content, "ch_004"));
        // The tile and the home's entry, as the guide prints them.
        var home = Path.Combine(content, "mainapp", "bundles", "mainapp_home");
        File.Copy(Path.Combine(home, "tile_scratch.png"), Path.Combine(home, "tile_balloon.png"));
        Insert(Path.Combine(home, "assets.json"), "\"assets\": [", guide.Named("content/mainapp/bundles/mainapp_home/assets.json").Text);
        var define = Path.Combine(content, "mainapp", "lua", "Comm", "Define.lua");
        var games = File.ReadAllText(define);
        var end = games.LastIndexOf("  },\n}", StringComparison.Ordinal); // the end of Games
        Assert.True(end > 0, "Define.lua: the end of Games is not where it was");
        File.WriteAllText(define, games[..end] + guide.Named("content/mainapp/lua/Comm/Define.lua").Text + games[end..]);

        var packs = PackSampleContent(_dir, contentRoot: content);
        ScriptedPlayer.Kite("publish", packs, "--platform", "android", "--tree", "production", "--version", "1", Server);
        var log = Play("luajit", "new-game.input");
        InOrder(log, "home: ready", "home: downloaded ch_004", "home: up to date ch_004", "home: open ch_004",
            "ch_004: started", "ch_004: the kite was tapped (1)");
    }

    static void Insert(string file, string after, string text)
    {
        var s = File.ReadAllText(file);
        var at = s.IndexOf(after, StringComparison.Ordinal);
        Assert.True(at >= 0, $"{file} has no '{after}'");
        at = s.IndexOf('\n', at) + 1;
        File.WriteAllText(file, s[..at] + text + s[at..]);
    }

    // Every entry of an installed bundle as text: scripts are stored as they are.
    string BundleText(string bundle)
    {
        using var zip = System.IO.Compression.ZipFile.OpenRead(Path.Combine(Files, bundle));
        return string.Concat(zip.Entries.Select(e =>
        {
            using var reader = new StreamReader(e.Open());
            return reader.ReadToEnd();
        }));
    }
}
