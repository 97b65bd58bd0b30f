/*
 * Runs the kite commands new, check and pack on small packs and compares exit codes and messages.
 * Most tests let kite new write a pack into a temp folder, change one or more files in it and run
 * check; the table in Faults drives the largest of them, which also shows that pack refuses the
 * same fault. Exit code 0 means clean or warnings only, 1 means that problems were found or the
 * work was refused, and 2 means wrong arguments. RepoRoot finds the checkout for tests that need
 * files from it.
 */
namespace Kite.Tools.Tests;

/// <summary>kite check (and kite pack, which runs it) on a pack from kite new with one fault put in.</summary>
public sealed class CheckTests : IDisposable
{
    readonly TempTree _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Can be called once per test, because kite new refuses a folder that already has files. The
    /// tests search for exact text in what it writes, so a change to the new-pack template can
    /// require changes here.
    /// </summary>
    string NewPack()
    {
        var dir = _t["game"];
        Assert.Equal(0, KiteCli.Run("new", "mainapp", dir).Code);
        return dir;
    }

    const string Scene = "bundles/game/Game.scene.json";
    const string Script = "lua/Comm/Game.lua";

    /// <summary>
    /// Each row must cause exactly one problem. A fixed line number serves where the parser notices
    /// the fault away from the edit: an unclosed brace, for example, is reported at the next
    /// 'local'.
    /// </summary>
    public static TheoryData<string, string, string, string, int> Faults() => new()
    {
        // file, text replaced, replacement, what the problem says, line
        { Script, "local Game = {}", "local Game = {", "unexpected symbol near 'local'", 6 },
        { Script, "function Game.Start()", "function Game.Start(", "near", 26 },
        { Script, "local function label", "label = = 1 local function label", "unexpected symbol near '='", 9 },
        { Scene, "\"SpriteRenderer\"", "\"SpriteRendrer\"", "unknown component type 'SpriteRendrer' (did you mean 'SpriteRenderer'?)", 6 },
        { Scene, "{ \"asset\": \"hero\" }", "{ \"asset\": \"heroo\" }", "bundle 'mainapp/game.unity3d' has no asset named 'heroo' (did you mean 'hero'?)", 6 },
        { Scene, "{ \"asset\": \"hero\" }", "{ \"asset\": \"hero\", \"bundle\": \"mainapp/nothere.unity3d\" }", "bundle 'mainapp/nothere.unity3d' is not in the pack", 6 },
        { Scene, "\"objects\": [", "\"objects\": [ ,", "not valid JSON", 2 },
        { Script, "\"{{bundle}}\"", "", "", 0 }, // placeholder, replaced below
        // line 0: where the replacement lands
        { Scene, "\"orthographicSize\"", "\"orthographicSise\"", "Camera has no field 'orthographicSise' (did you mean 'OrthographicSize'?)", 0 },
        { Scene, "\"position\": [0, 1.5, 0]", "\"postion\": [0, 1.5, 0]", "an object has no key 'postion' (did you mean 'position'?)", 0 },
        { Scene, "\"fields\": { \"layerMask\"", "\"field\": { \"layerMask\"", "a component has no key 'field' (did you mean 'fields'?)", 0 },
        { Scene, "\"luaPath\": \"Comm/Hero\"", "\"luaPath\": \"Comm/Heros\"", "luaPath: no script lua/Comm/Heros.lua (did you mean 'Comm/Hero'?)", 0 },
        { Script, "Engine.TextAnchor.MiddleCenter", "Engine.TextAncor.MiddleCenter", "Engine.TextAncor is not a class scripts can reach (did you mean 'TextAnchor'?)", 0 },
        { Script, "LoadAsset(\"chime\")", "LoadAsset(\"chimes\")", "LoadAsset(\"chimes\"): no bundle of the pack has an asset of that name", 0 },
        // One error for a listed file that is not there: the bundle it would make is not reported missing as well.
        { Assets, "{ \"file\": \"logo.png\"", "{ \"file\": \"balloon.png\" },\n  { \"file\": \"logo.png\"", "assets[0]: file 'balloon.png' does not exist", 0 },
    };

    const string Assets = "bundles/game/assets.json";

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_is_named_with_its_file_and_line_and_fails_check_and_pack(string file, string from, string to, string says, int line)
    {
        var dir = NewPack();
        var path = Path.Combine(dir, file);
        var text = File.ReadAllText(path);
        // The placeholder row is recognised by its search text and gets its real values here, line
        // number included.
        if (from == "\"{{bundle}}\"")
        {
            // A script naming a bundle the pack does not have.
            from = "mainapp/game.unity3d";
            to = "mainapp/gaem.unity3d";
            says = "bundle 'mainapp/gaem.unity3d' is not in the pack (it has mainapp/game.unity3d)";
            line = text[..text.IndexOf(from, StringComparison.Ordinal)].Count(c => c == '\n') + 1;
        }
        // If the template no longer had this text, Replace would change nothing and the failure
        // further down would be harder to read.
        Assert.Contains(from, text);
        // Measured before the edit. Replacing leaves everything in front of the first match as it
        // was, so the number also holds for the written file.
        if (line == 0) line = text[..text.IndexOf(from, StringComparison.Ordinal)].Count(c => c == '\n') + 1;
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));

        var r = KiteCli.Run("check", dir);
        Assert.Equal(1, r.Code);
        Assert.Contains($"{path}:{line}: ", r.Out);
        Assert.Contains(says, r.Out);
        // The count shows that one fault does not bring follow-on errors with it.
        Assert.Contains("kite check: 1 problem(s)", r.Out);

        // Pack reports the refusal on the error stream, while check lists its problems on standard
        // output. The absence of lua.zip shows that it stopped before writing the archive.
        var pack = KiteCli.Run("pack", dir, "--id", "mainapp", _t["out"]);
        Assert.Equal(1, pack.Code);
        Assert.Contains("the pack was not written", pack.Err);
        Assert.False(File.Exists(Path.Combine(_t["out"], "lua.zip")));
    }

    [Fact]
    public void A_texture_and_a_sprite_of_one_name_are_a_warning_that_does_not_stop_the_pack()
    {
        var dir = NewPack();
        var assets = Path.Combine(dir, Assets);
        // Adds the sprite before the closing brackets and so after the texture of the same name,
        // which is why the warning says that the texture wins.
        File.WriteAllText(assets, File.ReadAllText(assets).Replace("] }", ",\n  { \"name\": \"logo\", \"kind\": \"sprite\", \"texture\": \"logo\" }\n] }"));
        var r = KiteCli.Run("check", dir);
        Assert.True(r.Code == 0, r.Out);
        Assert.Contains($"{assets}:5: warning: texture and sprite are both named 'logo': LoadAsset(\"logo\") gives the texture, the one listed first; ask for the kind, LoadAsset(\"logo\", Engine.Sprite)", r.Out);
        // Warnings are counted apart from problems and leave the exit code at 0, so pack goes
        // ahead as well.
        Assert.Contains("no problems, 1 warning(s)", r.Out);
        Assert.Equal(0, KiteCli.Run("pack", dir, "--id", "mainapp", _t["out"]).Code);
    }

    [Fact]
    public void Particle_files_are_read_as_the_player_reads_them_and_their_pictures_looked_for()
    {
        var dir = NewPack();
        var game = Path.Combine(dir, "bundles", "game");
        var good = Path.Combine(game, "good.pex");
        var bad = Path.Combine(game, "bad.plist");
        var lost = Path.Combine(game, "lost.pex");
        // Three files, two faults: this one names a picture the bundle has, the next has a blend
        // factor out of range, and the last names a picture that isn't there.
        File.WriteAllText(good, "<particleEmitterConfig><texture name=\"logo.png\"/><maxParticles value=\"10\"/></particleEmitterConfig>");
        File.WriteAllText(bad, "<plist><dict><key>blendFuncDestination</key><integer>99</integer></dict></plist>");
        File.WriteAllText(lost, "<particleEmitterConfig><texture name=\"art/spark.png\"/></particleEmitterConfig>");

        var r = KiteCli.Run("check", dir);
        Assert.Equal(1, r.Code);
        Assert.Contains($"{bad}: setting 'blendFuncDestination': 99 is not a GL blend factor", r.Out);
        // The picture is looked up by its bare name, so art/spark.png is sought as the texture
        // 'spark'. The setting is called textureFileName in the message although the .pex file
        // writes it as a texture element.
        Assert.Contains($"{lost}: setting 'textureFileName': names 'art/spark.png', but bundle 'mainapp/game.unity3d' has no texture 'spark'", r.Out);
        // The path of the good file must not appear at all, not even in a warning.
        Assert.True(!r.Out.Contains(good, StringComparison.Ordinal), r.Out);
        Assert.Contains("kite check: 2 problem(s)", r.Out);
    }

    [Fact]
    public void What_a_block_comment_names_is_not_checked_and_the_line_after_it_is()
    {
        var dir = NewPack();
        var script = Path.Combine(dir, Script);
        File.WriteAllText(script, "--[==[ an old try:\nEngine.Nothing.Here()\n]==]\nlocal x = Engine.Nowhere\n" + File.ReadAllText(script));
        var r = KiteCli.Run("check", dir);
        Assert.DoesNotContain("Engine.Nothing", r.Out);
        Assert.Contains("Engine.Nowhere is not a class scripts can reach", r.Out);
        Assert.Contains("kite check: 1 problem(s)", r.Out);
    }

    [Fact]
    public void A_new_pack_and_the_sample_content_check_clean()
    {
        var r = KiteCli.Run("check", NewPack());
        Assert.Equal(0, r.Code);
        Assert.Contains("no problems", r.Out);
        // The sample is checked where it lies in the checkout, so a fault in that content fails
        // this test too.
        var sample = KiteCli.Run("check", Path.Combine(RepoRoot(), "content", "mainapp"));
        Assert.True(sample.Code == 0, sample.Out);
    }

    [Fact]
    public void A_sub_app_comes_with_a_main_app_that_starts_it_and_the_two_check_together()
    {
        // For a sub app, kite new makes two packs side by side, ch_002 and mainapp. Check is given
        // their parent folder and so sees both, which the names that one uses from the other need.
        var dir = _t["sub"];
        Assert.Equal(0, KiteCli.Run("new", "ch_002", dir).Code);
        Assert.True(File.Exists(Path.Combine(dir, "ch_002", "lua", "ch_002", "Game.lua")));
        // The main app opens the game as a home does, by its bundle and scene; the scene starts the game.
        var main = File.ReadAllText(Path.Combine(dir, "mainapp", "lua", "Comm", "Main.lua"));
        Assert.Contains("LoadAsset(\"ch_002/game.unity3d\"", main);
        Assert.Contains("LoadScene(\"Ch002\")", main);
        Assert.Contains("require(\"ch_002.Game\")", File.ReadAllText(Path.Combine(dir, "ch_002", "lua", "ch_002", "Ch002Scene.lua")));
        var r = KiteCli.Run("check", dir);
        Assert.True(r.Code == 0, r.Out);
        Assert.Contains("ch_002, mainapp: no problems", r.Out);
    }

    /// <summary>
    /// Both ids are refused as wrong arguments, code 2, unlike mainapp and ch_002, which the other
    /// tests use.
    /// </summary>
    [Theory]
    [InlineData("new", "game", "x")]
    [InlineData("new", "ch_1", "x")]
    public void A_new_pack_needs_an_id_the_app_knows(params string[] args) =>
        Assert.Equal(2, KiteCli.Run(args).Code);

    [Fact]
    public void New_does_not_write_into_a_folder_that_has_files()
    {
        _t.Write("busy/keep.txt", "mine");
        // Code 1 and not 2: the arguments are right, but the folder is in use. The file in it must
        // keep its content.
        Assert.Equal(1, KiteCli.Run("new", "mainapp", _t["busy"]).Code);
        Assert.Equal("mine", File.ReadAllText(_t["busy/keep.txt"]));
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the nearest one that holds Kite.sln, so it
    /// doesn't depend on the working directory. Above the top folder Parent is null, which ends the
    /// loop and leads to the exception.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kite.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Kite.sln not found above the test binaries");
    }
}
