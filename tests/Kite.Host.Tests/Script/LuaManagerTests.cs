/*
 * Runs small Lua packs through a real LuaManager and checks start-up, frame and scene events,
 * closing, bundle lookup and calls from C#; the last test checks the bundle builder without a
 * host. Host tests create a ScriptHostFixture, Install script texts as bundles and then Start the
 * host, in that order because Main runs during Start. Host.Frames then advances the engine, and
 * results are read back from Lua globals, captured log messages or the host object. The current
 * LuaManager is process-wide state, so the class joins the collection that never runs in parallel
 * and holds each fixture in a using.
 */
using Kite.Engine.Core;
using Kite.Engine.Logging;
using Kite.Engine.Platform;
using Kite.Lua.Native;
using Kite.Tools.Building;
using Kite.Host.Script;
using Kite.Host.Shell;
using Kite.Host.Resources;

namespace Kite.Host.Tests.Script;

[Collection(LuaRuntimesCollection.Name)]
public class LuaManagerTests
{
    /// <summary>
    /// A theory fed from this runs once per runtime, so its expectations must hold on both. Lua
    /// numbers arrive in C# as doubles either way, which is why whole numbers are compared as 42.0
    /// or 3.0.
    /// </summary>
    public static TheoryData<LuaRuntime> Both => new() { LuaRuntime.LuaJit, LuaRuntime.Lua51 };

    /// <summary>
    /// Main leaves two traces with different lifetimes. The global goes with its Lua state, while
    /// the object belongs to the engine and outlives the host, so counting MainRun objects tells
    /// how often Main ran across hosts.
    /// </summary>
    const string CountingMain = """
        function Main()
          Engine.GameObject.New("MainRun")
          mainCalled = true
        end
        """;

    [Theory]
    [MemberData(nameof(Both))]
    public void Start_up_runs_the_main_script_then_Main_and_names_the_object(LuaRuntime runtime)
    {
        using var f = new ScriptHostFixture(runtime);
        f.Install(("Comm/Main.lua", CountingMain), ("Comm/Define.lua", "return { answer = 42 }"));
        var host = f.Start();
        Assert.True(LuaManager.IsInited);
        Assert.Equal("[LuaManager]", host.GameObject.Name);
        Assert.Equal(true, f.Global("mainCalled"));
        Assert.NotNull(GameObject.Find("MainRun"));
        // The key comes from the directory, not the file: Comm/Main.lua and Comm/Define.lua share
        // the bundle lua_comm.
        Assert.Contains("lua_comm", host.Loader!.BundleKeys);
        Assert.Equal([42.0], f.Lua.DoString("return require('Comm.Define').answer"));
        Assert.Same(host, LuaManager.Instance);
    }

    [Theory]
    [MemberData(nameof(Both))]
    public void Frame_events_reach_the_scripts_until_the_host_closes(LuaRuntime runtime)
    {
        using var f = new ScriptHostFixture(runtime);
        f.Install(("Comm/Main.lua", """
            frames, lates, fixeds = 0, 0, 0
            function Main()
              UpdateBeat:Add(function() frames = frames + 1 end)
              LateUpdateBeat:Add(function() lates = lates + 1 end)
              FixedUpdateBeat:Add(function() fixeds = fixeds + 1 end)
            end
            """));
        f.Start();
        f.Host.Frames(3);
        Assert.Equal([3.0, 3.0], f.Lua.DoString("return frames, lates"));
        // Only a lower bound is checked here, so a frame may run more than one fixed step, while
        // the other two beats must fire exactly once per frame.
        Assert.True((double)f.Global("fixeds")! >= 3);
    }

    [Theory]
    [MemberData(nameof(Both))]
    public void A_script_error_in_Main_or_a_callback_is_logged_with_its_traceback_and_the_host_goes_on(LuaRuntime runtime)
    {
        // Opened before the host starts, because the failure in Main is logged during Start.
        using var capture = Log.Capture();
        using var f = new ScriptHostFixture(runtime);
        // Main registers its callback before it raises the error, so the callback is already in
        // place when Main fails. The callback in turn counts the tick before it fails, and only on
        // the second one.
        f.Install(("Comm/Main.lua", """
            ticks = 0
            function Main()
              UpdateBeat:Add(function()
                ticks = ticks + 1
                if ticks == 2 then local t = nil; return t.broken end
              end)
              error("main failed on purpose")
            end
            """));
        f.Start();
        f.Host.Frames(4);
        // One single message must hold the error text, the traceback and the script's path; three
        // separate messages would not pass.
        Assert.Contains(capture.Messages, m => m.Contains("main failed on purpose") && m.Contains("stack traceback") && m.Contains("Comm/Main.lua"));
        Assert.Contains(capture.Messages, m => m.Contains("attempt to index") && m.Contains("stack traceback"));
        // Four frames give ticks 1, 2 (fails after counting), 3 and 4. A callback dropped after
        // its error would leave the count at 2.
        Assert.Equal(4.0, f.Global("ticks"));
        Assert.True(LuaManager.IsHostAlive);
    }

    [Theory]
    [MemberData(nameof(Both))]
    public void A_missing_main_script_is_reported_and_the_host_still_runs(LuaRuntime runtime)
    {
        using var capture = Log.Capture();
        using var f = new ScriptHostFixture(runtime);
        // Nothing was installed, so Start finds no bundle for Comm/Main.lua. The state must still
        // come up and evaluate code.
        f.Start();
        Assert.True(capture.Contains(LogLevel.Error, "Comm/Main.lua"));
        Assert.Contains(capture.Messages, m => m.Contains("no script bundle 'lua/lua_comm.unity3d'"));
        Assert.Equal([2.0], f.Lua.DoString("return 1 + 1"));
    }

    [Theory]
    [MemberData(nameof(Both))]
    public void After_close_and_destruction_the_next_Instance_reruns_Main(LuaRuntime runtime)
    {
        using var f = new ScriptHostFixture(runtime);
        f.Install(("Comm/Main.lua", CountingMain));
        var first = f.Start();
        // Kept in a local because closing sets first.State to null, and the old state is needed
        // afterwards to ask whether it is still open.
        var firstState = first.State!;
        f.Host.Frames(1);

        f.CloseHost();
        Assert.False(LuaManager.IsInited);
        Assert.Null(first.State);
        Assert.False(LuaManager.IsOpen(firstState));

        // Reading Instance is enough to create a new host and run Main again; Start is not called
        // a second time.
        var second = LuaManager.Instance;
        Assert.NotSame(first, second);
        // One object from each run: closing the first host does not destroy what its scripts
        // created.
        Assert.Equal(2, CountObjects("MainRun"));
        Assert.Equal(true, f.Global("mainCalled"));
        Assert.Contains("lua_comm", second.Loader!.BundleKeys); // the script bundles open again
    }

    [Theory]
    [MemberData(nameof(Both))]
    public void A_script_may_close_the_host_it_runs_on(LuaRuntime runtime)
    {
        using var f = new ScriptHostFixture(runtime);
        f.Install(("Comm/Main.lua", """
            function Main()
              UpdateBeat:Add(function()
                LuaFramework.LuaManager.Instance:Close()
                afterClose = 'the script went on'
              end)
            end
            """));
        var host = f.Start();
        // Held separately because Close clears host.State, while the test still has to read a
        // global from the closed state.
        var state = host.State!;
        // Within this one frame the callback calls Close and then runs its next line on the same
        // state, so disposal has to wait until the script has returned.
        f.Host.Frames(1);
        Assert.Null(host.State);
        Assert.False(LuaManager.IsHostAlive);
        Assert.Equal("the script went on", state.GetGlobal("afterClose")); // not yet disposed under the script
        // Gives the postponed disposal time to happen; after that the state refuses access.
        f.Host.Frames(2);
        Assert.Throws<ObjectDisposedException>(() => state.GetGlobal("afterClose"));
    }

    [Theory]
    [MemberData(nameof(Both))]
    public void OnLevelWasLoaded_is_called_with_the_scene_name_only_when_it_exists(LuaRuntime runtime)
    {
        using var capture = Log.Capture();
        using var f = new ScriptHostFixture(runtime);
        f.Install(("Comm/Main.lua", "function Main() end"));
        f.Host.Runtime.Scenes.Register("First", _ => { });
        f.Host.Runtime.Scenes.Register("Second", _ => { });
        f.Start();

        // No OnLevelWasLoaded exists yet, and loading a scene must then pass without even a
        // warning.
        f.Host.Runtime.Scenes.LoadScene("First");
        f.Host.Frames(2);
        Assert.DoesNotContain(capture.Entries, e => e.Level >= LogLevel.Warning);

        // Defined only after First has loaded, so the list must read 'Second'. A late or repeated
        // call would show up as an extra name.
        f.Lua.DoString("loaded = {} function OnLevelWasLoaded(name) loaded[#loaded + 1] = name end");
        f.Host.Runtime.Scenes.LoadScene("Second");
        f.Host.Frames(2);
        Assert.Equal(["Second"], f.Lua.DoString("return table.concat(loaded, ',')"));
    }

    [Theory]
    [MemberData(nameof(Both))]
    public void A_closed_host_hears_no_scene_loads_and_drives_no_frames(LuaRuntime runtime)
    {
        using var f = new ScriptHostFixture(runtime);
        f.Install(("Comm/Main.lua", "function Main() end"));
        f.Host.Runtime.Scenes.Register("Next", _ => { });
        var host = f.Start();
        host.Close();
        f.Host.Runtime.Scenes.LoadScene("Next");
        f.Host.Frames(2); // neither reaches the disposed state (that would crash the process)
        Assert.Empty(host.CallFunction("Main"));
        // The host's object outlives Close, so its components can still be looked up; the looper
        // must be gone from it.
        Assert.Null(host.GameObject.GetComponent<Kite.Lua.Runtime.LuaLooper>());
    }

    [Theory]
    [MemberData(nameof(Both))]
    public void Sub_app_scripts_are_found_once_their_bundle_is_installed(LuaRuntime runtime)
    {
        using var capture = Log.Capture();
        using var f = new ScriptHostFixture(runtime);
        f.Install(("Comm/Main.lua", "function Main() end"));
        var host = f.Start();
        Assert.DoesNotContain("lua_ch_001_game", host.Loader!.BundleKeys);

        // ch_001.Game.Level maps to directory ch_001/Game, hence bundle lua_ch_001_game. The
        // failed require is logged with that bundle's path and yields no results instead of
        // throwing into the test.
        Assert.Empty(f.Lua.DoString("return require('ch_001.Game.Level').name"));
        Assert.Contains(capture.Messages, m => m.Contains("lua/lua_ch_001_game.unity3d"));

        f.Install(("ch_001/Game/Level.lua", "return { name = 'level one' }"));
        // The same require is repeated on the same state, so the earlier failure must not have
        // been remembered.
        Assert.Equal(["level one"], f.Lua.DoString("return require('ch_001.Game.Level').name"));
        Assert.Contains("lua_ch_001_game", host.Loader.BundleKeys);
    }

    /// <summary>
    /// With both packs present the data one wins; with one present that one is used. Each pack's
    /// Main writes its own location to source, which shows which was loaded.
    /// </summary>
    [Theory]
    [InlineData(true, true, "data")]
    [InlineData(false, true, "persistent")]
    [InlineData(true, false, "data")]
    public void Script_bundles_come_from_DataPath_before_the_persistent_directory(bool inData, bool inPersistent, string expected)
    {
        // On a desktop player DataPath is the packaged data, apart from the persistent directory.
        using var f = new ScriptHostFixture(LuaRuntime.LuaJit, RuntimePlatform.Desktop);
        // A precondition: if the two directories were the same, the second install would replace
        // the first and the order could not be seen.
        Assert.NotEqual(Util.DataPath, Application.PersistentDataPath + "/");
        if (inData) f.Install(new Dictionary<string, string> { ["Comm/Main.lua"] = "function Main() source = 'data' end" }, Util.DataPath);
        if (inPersistent) f.Install(new Dictionary<string, string> { ["Comm/Main.lua"] = "function Main() source = 'persistent' end" }, Application.PersistentDataPath + "/");
        f.Start();
        Assert.Equal(expected, f.Global("source"));
    }

    [Fact]
    public void A_broken_script_bundle_is_skipped()
    {
        using var f = new ScriptHostFixture(LuaRuntime.LuaJit);
        f.Install(("Comm/Main.lua", "function Main() started = true end"), ("Misc/Extra.lua", "return 1"));
        // Overwrites the installed misc bundle before Start, while the Comm bundle stays intact,
        // so Main must still run.
        File.WriteAllBytes(Util.DataPath + "lua/lua_misc.unity3d", [1, 2, 3, 4]);
        var host = f.Start();
        Assert.Equal(true, f.Global("started"));
        Assert.DoesNotContain("lua_misc", host.Loader!.BundleKeys);
    }

    [Theory]
    [MemberData(nameof(Both))]
    public void Dotted_functions_are_called_with_their_results_and_missing_ones_answer_empty(LuaRuntime runtime)
    {
        using var f = new ScriptHostFixture(runtime);
        f.Install(("Comm/Main.lua", "Game = { Score = { Add = function(a, b) return a + b, 'sum' end } } function Main() end"));
        var host = f.Start();
        // The name is followed through the tables Game and Score to Add. 2 + 3 gives 5.0, and both
        // return values arrive in order.
        Assert.Equal([5.0, "sum"], host.CallFunction("Game.Score.Add", 2, 3));
        Assert.Empty(host.CallFunction("Game.Score.Missing"));
        Assert.Equal([5.0, "sum"], Util.CallMethod("Game.Score", "Add", 2, 3));
        // Called from Lua, the arguments travel as one table, { 4, 5 }, and the result is a C#
        // array, so its first element is at index 0, not 1.
        Assert.Equal([9.0], f.Lua.DoString("return LuaFramework.LuaManager.Instance:CallFunction('Game.Score.Add', { 4, 5 }):GetValue(0)"));
        host.DoLuaString("chunkRan = 'yes'", "test chunk");
        Assert.Equal("yes", f.Global("chunkRan"));
    }

    [Fact]
    public void CallMethod_before_the_host_starts_answers_empty_and_starts_nothing()
    {
        using var f = new ScriptHostFixture(LuaRuntime.LuaJit);
        f.Install(("Comm/Main.lua", "function Main() end"));
        // Unlike reading Instance, this must not create a host; the lookups below confirm that
        // none appeared.
        Assert.Empty(Util.CallMethod("Game", "Anything", 1));
        Util.ClearMemory();
        Assert.False(LuaManager.IsInited);
        Assert.Null(GameObject.Find("[LuaManager]"));
    }

    [Fact]
    public void Pack_scripts_become_one_bundle_per_directory_with_the_loader_s_keys_and_names()
    {
        var root = Directory.CreateTempSubdirectory("kite-lua-src-").FullName;
        try
        {
            foreach (var p in new[] { "Top.lua", "Comm/Main.lua", "Comm/UI/Panel.lua", "ch_001/Game.lua" })
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, p))!);
                // Each script's text is its own path behind "-- ", so a bundle entry can later be
                // traced to its source directory.
                File.WriteAllText(Path.Combine(root, p), "-- " + p);
            }
            var bundles = ScriptBundleBuilder.Build(root);
            // Directories are lowercased and joined with underscores: Comm/UI becomes lua_comm_ui,
            // and the root is plain lua.
            Assert.Equal(["lua/lua.unity3d", "lua/lua_ch_001.unity3d", "lua/lua_comm.unity3d", "lua/lua_comm_ui.unity3d"], bundles.Keys);
            foreach (var (path, bytes) in bundles)
            {
                var key = path["lua/".Length..^".unity3d".Length];
                var bundle = Kite.Engine.Assets.AssetBundle.Read(bytes, path);
                foreach (var e in bundle.Entries)
                {
                    Assert.EndsWith(".lua.bytes", e.Name);
                    // Dropping the three characters of "-- " leaves, for example,
                    // Comm/UI/Panel.lua, whose directory Comm/UI must give the key lua_comm_ui.
                    // Backslashes are replaced because GetDirectoryName returns them on Windows.
                    Assert.Equal(key, LuaLoader.KeyOf(Path.GetDirectoryName(System.Text.Encoding.UTF8.GetString(e.Bytes.Span)[3..])!.Replace('\\', '/')));
                }
            }
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// GameObject.Find answers with one object, so repeated runs of Main have to be counted over
    /// the engine's whole list, leaving out destroyed objects.
    /// </summary>
    static int CountObjects(string name) =>
        Kite.Engine.Runtime.EngineRuntime.Current.Objects.All.OfType<GameObject>().Count(g => g.Name == name && !g.IsDestroyed);
}
