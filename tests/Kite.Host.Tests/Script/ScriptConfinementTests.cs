/*
 * Runs Lua snippets and direct path resolutions against a real script host and checks both the
 * error text and what is left on disk. In the first class, Started prepares a host, an outside
 * directory with a witness file, a link to it and the Lua globals that the rows build their paths
 * from. The theories then run each row on both Lua runtimes. The second class writes its bad input
 * before the host starts and reads the outcome from the captured log. The build configuration and
 * the state factory are static, so tests that set the configuration restore it in a finally block,
 * and fixtures must be disposed.
 */
using Kite.Engine.Logging;
using Kite.Engine.Platform;
using Kite.Host.Script;
using Kite.Host.Shell;
using Kite.Lua.Native;


namespace Kite.Host.Tests.Script;

/// <summary>A pack's script reaches files only in the app's own directories, through Lua's libraries and Util alike.</summary>
[Collection(LuaRuntimesCollection.Name)]
public sealed class ScriptConfinementTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each row gets its own outside directory and no
    /// deletion carries over.
    /// </summary>
    readonly string _outside = Directory.CreateTempSubdirectory("kite-outside-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already disposed
    /// the host.
    /// </summary>
    public void Dispose() => Directory.Delete(_outside, true);

    /// <summary>
    /// The caller owns the returned fixture and must dispose it, which also clears the static state
    /// factory.
    /// </summary>
    ScriptHostFixture Started(LuaRuntime runtime)
    {
        var f = new ScriptHostFixture(runtime);
        f.Install(("Comm/Main.lua", "function Main() end"));
        f.Start();
        File.WriteAllText(Path.Combine(_outside, "keep.txt"), "keep");
        // A link inside the app's directory that points out of it.
        Directory.CreateSymbolicLink(Path.Combine(f.Host.Persistent, "link"), _outside);
        // Globals exist only on a live state, so they are set after Start. DATA is handed over as
        // bytes and reaches files as the three characters 123.
        f.Lua.SetGlobal("OUT", _outside);
        f.Lua.SetGlobal("PACKAGED", Application.StreamingAssetsPath);
        f.Lua.SetGlobal("DATA", "123"u8.ToArray());
        // Known content for the packaged file: opening it with 'w' would empty it, which the later
        // comparison with {} would show.
        File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, "config.json"), "{}");
        return f;
    }

    /// <summary>
    /// Each row is a Lua statement and a fragment of the error it must raise; 23 rows on two
    /// runtimes give 46 cases.
    /// </summary>
    public static TheoryData<LuaRuntime, string, string> Refused()
    {
        string[][] rows =
        [
            ["U.GetFileText('/etc/passwd')", "/etc/passwd is outside the app's directories"],
            ["U.GetFileText('../../../../../../etc/passwd')", "../etc/passwd is outside"],
            ["U.WriteBytes(OUT .. '/new.bin', DATA)", "new.bin is outside"],
            ["U.DeleteFile(OUT .. '/keep.txt')", "keep.txt is outside"],
            ["U.DeleteDirectory(OUT, true)", "is outside"],
            ["U.HaveDirectory('/etc')", "/etc is outside"],
            ["U.GetFileText('link/keep.txt')", "link/keep.txt is outside"],
            ["U.DeleteFile('link/keep.txt')", "link/keep.txt is outside"],
            ["U.WriteBytes(PACKAGED .. '/x.bin', DATA)", "(packaged data is read-only)"],
            ["U.DeleteDirectory(PACKAGED, true)", "is outside"],
            ["io.open(OUT .. '/keep.txt')", "keep.txt is outside"],
            ["io.open('link/keep.txt', 'a')", "link/keep.txt is outside"],
            ["os.remove(OUT .. '/keep.txt')", "keep.txt is outside"],
            ["os.rename('link/keep.txt', 'mine.txt')", "link/keep.txt is outside"],
            // The checks keep their own copies of what they call, whatever the pack replaces.
            ["string.find = function() end return io.open(PACKAGED .. '/config.json', 'w')", "(packaged data is read-only)"],
            ["pcall(function() getmetatable('').__index = {find = function() end} end) return io.open(PACKAGED .. '/config.json', 'a+')", "(packaged data is read-only)"],
            ["type = function() return 'string' end return io.open(31337, 'w')", "file path expected, got number"],
            ["io.open(31337, 'w')", "file path expected, got number"],
            ["io.lines(31337)", "file path expected, got number"],
            ["os.remove(31337)", "file path expected, got number"],
            ["io.output(31337)", "file path expected, got number"],
            ["io.open(PACKAGED .. '/config.json', setmetatable({}, {__tostring = function() return 'w' end}))", "mode string expected, got table"],
            ["io.tmpfile()", "tmpfile"],
        ];
        var d = new TheoryData<LuaRuntime, string, string>();
        foreach (var runtime in new[] { LuaRuntime.LuaJit, LuaRuntime.Lua51 })
            foreach (var row in rows) d.Add(runtime, row[0], row[1]);
        return d;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_path_outside_the_app_s_directories_is_a_script_error_naming_it(LuaRuntime runtime, string call, string refusal)
    {
        using var f = Started(runtime);
        // The row follows the local declaration in the same chunk, as Lua needs no separator
        // between statements. A row may therefore hold several statements and end in a return.
        Assert.False(f.Lua.TryDoString("local U = LuaFramework.Util " + call, "escape", out _, out var error));
        Assert.Contains(refusal, error);
        // An error alone does not prove that nothing happened first, so the disk is checked too.
        // This line catches a delete, a rename or an append through the link; the next catches
        // new.bin.
        Assert.Equal("keep", File.ReadAllText(Path.Combine(_outside, "keep.txt")));
        Assert.Equal(["keep.txt"], Directory.GetFiles(_outside).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFiles(Application.StreamingAssetsPath, "x.bin"));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(Application.StreamingAssetsPath, "config.json")));
        // Lua's own libraries accept a number as a file name, so io.open(31337, 'w') would create
        // a file called 31337 in the process's working directory.
        Assert.False(File.Exists("31337"));
    }

    /// <summary>Each value of the build configuration, assigned from a script.</summary>
    public static TheoryData<LuaRuntime, string> ConfigurationValues()
    {
        var d = new TheoryData<LuaRuntime, string>();
        // Five assignments on two runtimes make ten cases. Each assigned value differs from the
        // one the test configures, so a write that got through would show.
        foreach (var runtime in new[] { LuaRuntime.LuaJit, LuaRuntime.Lua51 })
            foreach (var value in new[] { "luaMemoryLimitMB = 0", "luaTimeLimitSeconds = 0", "indexPublicKey = ''", "wrapVersion = 0", "prelaunch = false" })
                d.Add(runtime, value);
        return d;
    }

    [Theory]
    [MemberData(nameof(ConfigurationValues))]
    public void The_build_configuration_is_read_only_to_scripts(LuaRuntime runtime, string assignment)
    {
        using var f = new ScriptHostFixture(runtime);
        const string Key = "MCowBQYDK2VwAyEAGb9ECWmEzf6FQbrBZ9w7lshQhqowtrbLDFw4rXAxZuE=";
        // With two dollar signs only doubled braces interpolate, so the single ones stay JSON.
        AppConst.SetConfig($$"""{"luaMemoryLimitMB": 64, "luaTimeLimitSeconds": 3, "indexPublicKey": "{{Key}}", "wrapVersion": 7, "prelaunch": true}""");
        try
        {
            f.Install(("Comm/Main.lua", "function Main() end"));
            f.Start();
            Assert.False(f.Lua.TryDoString("LuaFramework.AppConst.config." + assignment, "config", out _, out var error));
            // Cuts the row at its first space: "luaMemoryLimitMB = 0" gives "luaMemoryLimitMB". A
            // row without a space would make the slice throw.
            Assert.Contains(assignment[..assignment.IndexOf(' ')], error);
            var c = AppConst.config;
            Assert.Equal((64, 3, Key, 7, true), (c.luaMemoryLimitMB, c.luaTimeLimitSeconds, c.indexPublicKey, c.wrapVersion, c.prelaunch));
            // Reading must still work after the refused write. Lua numbers arrive as doubles,
            // hence 64.0.
            Assert.Equal(64.0, f.Lua.DoString("return LuaFramework.AppConst.config.luaMemoryLimitMB")[0]);
        }
        finally
        {
            AppConst.SetConfig("{}");
        }
    }

    [Theory]
    [MemberData(nameof(UtilScriptTests.Both), MemberType = typeof(UtilScriptTests))]
    public void The_app_s_own_directories_work_and_relative_paths_start_in_the_persistent_one(LuaRuntime runtime)
    {
        using var f = Started(runtime);
        using var log = Log.Capture();
        File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, "shipped.txt"), "shipped");
        f.Lua.SetGlobal("CACHE", Application.TemporaryCachePath);
        // WriteBytes comes first because it has to create notes/, which io.open is not expected to
        // do. The script deletes b.txt only after reading it back.
        var r = f.Lua.DoString("""
            local U = LuaFramework.Util
            U.WriteBytes('notes/a.txt', DATA)
            U.WriteBytes(CACHE .. '/tmp.bin', DATA)
            local f = assert(io.open('notes/b.txt', 'w')) f:write('b') f:close()
            local shipped = U.GetFileText(PACKAGED .. '/shipped.txt')
            local text = U.GetFileText('notes/a.txt') .. assert(io.open('notes/b.txt')):read('*a')
            U.DeleteFile('notes/b.txt')
            return text, shipped, U.HaveDirectory('notes'), U.md5file('/etc/passwd')
            """);
        // "123" from a.txt joined with "b" from b.txt gives "123b". The directory still exists
        // because a.txt remains, and the refused md5file returns empty text instead of raising an
        // error.
        Assert.Equal(["123b", "shipped", true, ""], r);
        Assert.Equal("123", File.ReadAllText(Path.Combine(f.Host.Persistent, "notes", "a.txt")));
        Assert.False(File.Exists(Path.Combine(f.Host.Persistent, "notes", "b.txt")));
        Assert.True(File.Exists(Path.Combine(Application.TemporaryCachePath, "tmp.bin")));
        // md5file keeps its contract (empty text, a logged failure), and the log names the path.
        Assert.True(log.Contains(LogLevel.Error, "md5file() fail, error:/etc/passwd is outside"));
    }

    [Fact]
    public void Resolving_keeps_paths_inside_and_refuses_the_roots_themselves_for_writing()
    {
        using var f = new HostFixture();
        var persistent = Application.PersistentDataPath;
        // The dot is dropped and c/.. cancels out, leaving a/b.txt under the persistent directory.
        // The test creates none of these, so resolving does not need them to exist.
        Assert.Equal(Path.Combine(persistent, "a", "b.txt"), AppFiles.Resolve("a/./c/../b.txt", write: true));
        Assert.Equal(persistent, AppFiles.Resolve(persistent, write: false));
        // The same root that may be read is refused for writing; only paths below it can be
        // written.
        Assert.Throws<UnauthorizedAccessException>(() => AppFiles.Resolve(persistent, write: true));
        // The sibling shares the root's whole text as a prefix, so a plain StartsWith without a
        // separator would let it in.
        Assert.Throws<UnauthorizedAccessException>(() => AppFiles.Resolve(persistent + "-sibling/x", write: false));
        Assert.Throws<UnauthorizedAccessException>(() => AppFiles.Resolve("", write: false));
        // Assert.Throws wants exactly this type, so the ArgumentException that .NET's path
        // functions raise on a NUL character would fail here.
        Assert.Throws<UnauthorizedAccessException>(() => AppFiles.Resolve("a\0b", write: false));
    }
}

/// <summary>The script host against hostile script bundles and scripts that run away.</summary>
[Collection(LuaRuntimesCollection.Name)]
public sealed class HostileScriptTests
{
    [Theory]
    [MemberData(nameof(UtilScriptTests.Both), MemberType = typeof(UtilScriptTests))]
    public void A_script_bundle_with_bad_text_is_skipped_and_the_host_starts(LuaRuntime runtime)
    {
        using var f = new ScriptHostFixture(runtime);
        f.Install(("Comm/Main.lua", "function Main() started = true end"));
        // A start bundle whose table holds invalid UTF-8 (it escaped as InvalidOperationException and aborted the start).
        byte[] table = [.. "{\"format\":\"kite-bundle/1\",\"name\":\"lua/lua_system.unity3d\",\"assets\":[{\"name\":\"A.lua\xFF.bytes\",\"kind\":\"text\"}]}"u8, 0xFF, .. "\"}"u8];
        // Must be written before Start, which is when the host looks for its bundles.
        var file = Path.Combine(Util.DataPath, "lua", "lua_system.unity3d");
        // The zip itself is well formed; only its table is bad. The lone 0xFF between the two
        // literals is what breaks the UTF-8, since \xFF inside a u8 literal is encoded as two
        // valid bytes.
        File.WriteAllBytes(file, Kite.Engine.Assets.DeterministicZip.Write([new(Kite.Engine.Assets.BundleFormat.TableEntry, table)]));
        using var log = Log.Capture();
        f.Start();
        // Main sets this global, so it shows that the good bundle was still loaded and run.
        Assert.Equal(true, f.Global("started"));
        Assert.DoesNotContain("lua_system", LuaManager.Instance.Loader!.BundleKeys);
        Assert.True(log.Contains(LogLevel.Error, "lua/lua_system.unity3d"));
    }

    [Theory]
    [MemberData(nameof(UtilScriptTests.Both), MemberType = typeof(UtilScriptTests))]
    public void Main_that_never_ends_is_interrupted_and_the_host_hears_of_it(LuaRuntime runtime)
    {
        // A runtime that cannot interrupt would loop in Main forever, so the case ends here
        // without checking anything. The probe state is disposed before the fixture is made.
        using (var probe = new Kite.Lua.LuaState(runtime))
            if (!probe.CanInterrupt) return;
        using var f = new ScriptHostFixture(runtime);
        AppConst.SetConfig("""{"luaTimeLimitSeconds": 1}""");
        try
        {
            // LuaJIT interrupts only interpreted code, hence jit.off on it.
            f.Install(("Comm/Main.lua", "function Main() if jit then jit.off() end while true do end end"));
            // Capture begins before Start because the interruption is logged while the host
            // starts.
            using var log = Log.Capture();
            var host = f.Start();
            Assert.True(LuaManager.IsHostAlive);
            // Other tests may set the shared configuration meanwhile: the limit is then the default.
            Assert.True(log.Contains(LogLevel.Error, "s and was interrupted"));
            // An upper bound rather than exactly one second, since the limit in force may come
            // from another test's configuration, such as the 3 seconds set above.
            Assert.True(host.State!.TimeLimit <= TimeSpan.FromSeconds(5));
            Assert.True(host.State.MemoryLimit > 0);
        }
        finally
        {
            AppConst.SetConfig("{}");
        }
    }
}
