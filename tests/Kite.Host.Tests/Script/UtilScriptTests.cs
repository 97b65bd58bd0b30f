/*
 * Exercises the utility library, mostly through Lua chunks, covering conversions, file access,
 * analytics, activity calls, pictures and type lookup. Started builds a running host with an empty
 * Main, and a test then runs a chunk and compares the returned values, the log or the host's
 * files. The recording classes stand in for platform services: a test assigns one to a static
 * property of HostServices, runs the script, and sets the property back to null in a finally
 * block. The last test walks the whole list of exposed classes and checks each path from Lua.
 */
using Kite.Engine.Core;
using Kite.Engine.Logging;
using Kite.Engine.Mathematics;
using Kite.Engine.Platform;
using Kite.Engine.Rendering;
using Kite.Host.Services;
using Kite.Lua.Native;
using Kite.Host.Script;
using Kite.Host.Shell;
using Kite.Host.Resources;

namespace Kite.Host.Tests.Script;

/// <summary>The utility library as scripts reach it through the exposed classes.</summary>
[Collection(LuaRuntimesCollection.Name)]
public class UtilScriptTests
{
    public static TheoryData<LuaRuntime> Both => new() { LuaRuntime.LuaJit, LuaRuntime.Lua51 };

    /// <summary>
    /// Keeps the events in the order they were sent, so tests can check them by index.
    /// </summary>
    sealed class RecordingAnalytics : IAnalyticsService
    {
        public List<(string Name, Dictionary<string, string> Params)> Events { get; } = [];

        /// <summary>
        /// The parameters are copied at the time of the call, so a later change to the caller's
        /// dictionary cannot alter what was recorded.
        /// </summary>
        public void SendEvent(string eventName, IReadOnlyDictionary<string, string> parameters) =>
            Events.Add((eventName, new Dictionary<string, string>(parameters)));
    }

    sealed class RecordingActivity : IHostActivity
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Writes the call as text with .NET formatting: a Lua true arrives as a bool and prints as
        /// "True", giving "setCanShowAd(True)".
        /// </summary>
        public void Call(string method, params object?[] args) => Calls.Add(method + "(" + string.Join(",", args) + ")");
    }

    /// <summary>
    /// The caller owns the fixture and must dispose it. Main.lua is installed before Start and its
    /// Main does nothing, so what a test observes comes from its own chunk.
    /// </summary>
    static ScriptHostFixture Started(LuaRuntime runtime, RuntimePlatform platform = RuntimePlatform.Android)
    {
        var f = new ScriptHostFixture(runtime, platform);
        f.Install(("Comm/Main.lua", "function Main() end"));
        f.Start();
        return f;
    }

    [Theory]
    [MemberData(nameof(Both))]
    public void Conversions_ids_and_hashes_answer_scripts_as_they_answer_the_host(LuaRuntime runtime)
    {
        using var f = Started(runtime);
        var r = f.Lua.DoString("""
            local U = LuaFramework.Util
            return U.Uid('abc_12_x9'), U.Uid('plain'), U.Float('3.14159'), U.Int('7.9'), U.md5(''), U.md5('123456'), #U.GUID()
            """);
        // Util.Float yields a single-precision value, and widening it to Lua's double gives about
        // 3.1400001, so the expected value is cast from 3.14f; a plain 3.14 would not be equal.
        // '7.9' becomes 7 because Int drops the fraction instead of rounding. A GUID in its
        // hyphenated form has 32 digits and 4 hyphens, which makes 36.
        Assert.Equal(["x9", "plain", (double)3.14f, 7.0, "d41d8cd98f00b204e9800998ecf8427e", "e10adc3949ba59abbe56e057f20f883e", 36.0], r);
    }

    [Theory]
    [MemberData(nameof(Both))]
    public void WriteBytes_makes_the_directory_and_md5file_reads_it_back(LuaRuntime runtime)
    {
        using var f = Started(runtime);
        using var capture = Log.Capture();
        // Two directory levels that do not exist yet, so WriteBytes has to create the whole chain.
        var dir = Path.Combine(f.Host.Persistent, "new", "deeper");
        f.Lua.SetGlobal("path", Path.Combine(dir, "file.bin"));
        // Handed over as a .NET byte array, not as a Lua string.
        f.Lua.SetGlobal("data", "123456"u8.ToArray());
        // The greedy pattern '(.*)/' takes everything before the last slash, which is the
        // directory of the file. Asking for the digest of a missing file does not raise a Lua
        // error: it returns "" and logs, so the chunk still reaches its third result.
        var r = f.Lua.DoString("""
            local U = LuaFramework.Util
            U.WriteBytes(path, data)
            return U.md5file(path), U.md5file(path .. '.missing'), U.HaveDirectory(path:match('(.*)/'))
            """);
        Assert.Equal(["e10adc3949ba59abbe56e057f20f883e", "", true], r);
        Assert.True(capture.Contains(LogLevel.Error, "md5file() fail, error:"));
    }

    [Theory]
    [MemberData(nameof(Both))]
    public void Analytics_events_carry_the_table_s_text_pairs(LuaRuntime runtime)
    {
        using var f = Started(runtime);
        var analytics = new RecordingAnalytics();
        HostServices.Analytics = analytics;
        try
        {
            // The number 2 is sent as the text "2", while the entry with the numeric key 1 is left
            // out. Calling without a table still sends the event, with no parameters.
            f.Lua.DoString("""
                local U = LuaFramework.Util
                U.SendEventMap('level_done', { level = '3', stars = 2, [1] = 'ignored' })
                U.SendEventMap('opened')
                local d = U.ConvertTableToDic({ a = 'x', b = 'y' })
                dicCount = d.Count
                """);
            Assert.Equal(2, analytics.Events.Count);
            Assert.Equal("level_done", analytics.Events[0].Name);
            Assert.Equal(new Dictionary<string, string> { ["level"] = "3", ["stars"] = "2" }, analytics.Events[0].Params);
            Assert.Equal(("opened", 0), (analytics.Events[1].Name, analytics.Events[1].Params.Count));
            Assert.Equal(2.0, f.Global("dicCount"));
        }
        finally { HostServices.Analytics = null!; }
    }

    /// <summary>
    /// On Android the recorder holds one call. On the other platforms the script call succeeds but
    /// nothing reaches the activity, so the joined text is empty.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "setCanShowAd(True)")]
    [InlineData(RuntimePlatform.Desktop, "")]
    [InlineData(RuntimePlatform.IPhonePlayer, "")]
    public void The_interstitial_switch_reaches_only_the_Android_activity(RuntimePlatform platform, string expected)
    {
        using var f = Started(LuaRuntime.LuaJit, platform);
        var activity = new RecordingActivity();
        HostServices.Activity = activity;
        try
        {
            f.Lua.DoString("LuaFramework.Util.SendCanShowInterstitialAd(true)");
            Assert.Equal(expected, string.Join(";", activity.Calls));
        }
        finally { HostServices.Activity = null!; }
    }

    [Theory]
    [MemberData(nameof(Both))]
    public void CallMethod_from_a_script_passes_the_table_s_items(LuaRuntime runtime)
    {
        using var f = Started(runtime);
        // The items of the table become separate arguments, a = 6 and b = 7. The results come back
        // as a .NET array, so the product 42 is read with GetValue(0).
        var r = f.Lua.DoString("""
            Shop = { Price = function(a, b) return a * b end }
            return LuaFramework.Util.CallMethod('Shop', 'Price', { 6, 7 }):GetValue(0)
            """);
        Assert.Equal([42.0], r);
    }

    /// <summary>
    /// Calls the library directly from C# and checks real files under the fixture's directories.
    /// </summary>
    [Fact]
    public void Pictures_round_trip_through_png_files_and_render_targets()
    {
        using var f = Started(LuaRuntime.LuaJit);
        // Width and height differ so that swapped dimensions would show, and the one red pixel at
        // (1, 0) would expose a flipped or shifted picture.
        var tex = new Texture2D(4, 2);
        tex.SetPixel(1, 0, new Color(1, 0, 0, 1));
        tex.Apply();
        Util.SaveTexture2D(Path.Combine(f.Host.Persistent, "pics", "a.png"), tex);
        // The relative path is looked up under the persistent directory, where the picture was
        // just saved by its full path.
        var back = Util.LoadTexture2D("pics/a.png", false)!;
        Assert.Equal((4, 2), (back.Width, back.Height));
        Assert.Equal(new Color(1, 0, 0, 1), back.GetPixel(1, 0));
        Assert.Null(Util.LoadTexture2D("pics/none.png", false));

        File.WriteAllBytes(Path.Combine(f.Host.Streaming, "packaged.png"), tex.EncodeToPNG());
        Assert.NotNull(Util.LoadTexture2D("packaged.png", true)); // the packaged copy when there is no persistent one

        var rt = new RenderTexture(8, 8);
        RenderTexture.Active = rt;
        GL.Clear(true, true, new Color(0, 1, 0, 1));
        // The target is no longer active when the picture is taken, so the grab has to work from
        // the target it is given.
        RenderTexture.Active = null;
        // A 3 by 3 piece starting at (2, 2) lies wholly inside the 8 by 8 target, and its size
        // becomes the texture's size.
        var grab = Util.RenderTextureToTexture2D(rt, new Rect(2, 2, 3, 3));
        Assert.Equal((3, 3, TextureFormat.ARGB32, false), (grab.Width, grab.Height, grab.Format, grab.MipChain));
        Assert.Equal(new Color(0, 1, 0, 1), grab.GetPixel(1, 1));
        Util.SaveRenderTexture(Path.Combine(f.Host.Persistent, "rt.png"), rt);
        Assert.True(File.Exists(Path.Combine(f.Host.Persistent, "rt.png")));
        // A null target writes no file and raises no error.
        Util.SaveRenderTexture(Path.Combine(f.Host.Persistent, "none.png"), null);
        Assert.False(File.Exists(Path.Combine(f.Host.Persistent, "none.png")));
    }

    [Fact]
    public void LuaHelper_finds_types_and_hands_data_to_the_callback()
    {
        using var f = Started(LuaRuntime.LuaJit);
        using var capture = Log.Capture();
        // The calls with nil show that a missing callback is tolerated: the chunk runs on to its
        // return, and got keeps the text from the first call.
        var r = f.Lua.DoString("""
            local got
            LuaFramework.LuaHelper.OnJsonCallFunc('{"a":1}', function(d) got = d end)
            LuaFramework.LuaHelper.OnJsonCallFunc('ignored', nil)
            LuaFramework.LuaHelper.OnCallLuaFunc(nil, nil)
            return got, LuaFramework.LuaHelper.GetType('LuaFramework.LuaManager') ~= nil, LuaFramework.LuaHelper.GetType('No.Such') == nil
            """);
        Assert.Equal(["{\"a\":1}", true, true], r);
        // The logged length is that of the text: {"a":1} has 7 characters. Nil data is logged with
        // length 0 below.
        Assert.True(capture.Contains(LogLevel.Warning, "OnJsonCallback data:>>{\"a\":1} lenght:>>7"));
        Assert.True(capture.Contains(LogLevel.Warning, "OnCallLuaFunc length:>>0"));
    }

    [Theory]
    [MemberData(nameof(Both))]
    public void Every_exposed_class_is_reachable_under_its_path(LuaRuntime runtime)
    {
        using var f = Started(runtime);
        foreach (var (type, given) in ExposedClasses.All)
        {
            // Reflection joins a nested type to its outer type with "+", which Lua would read as
            // an addition, so it becomes "." as in a table path.
            var path = given ?? type.FullName!.Replace('+', '.'); // no path: the namespace and name
            // The list pattern needs exactly one result that is true. A chunk that fails does not
            // match, and the message then names the type, its path and the Lua error.
            Assert.True(f.Lua.DoString($"return {path} ~= nil") is [true], $"{type} under {path}: {f.Lua.LastError}");
        }
        Assert.Equal([true, true, true], f.Lua.DoString(
            "return LuaFramework.LuaManager.IsInited, SQLiteExtension.SQLite ~= nil, Engine.GameObject.New('made').Name == 'made'"));
        Assert.Equal([false], f.Lua.DoString("return AppUpdateAndDownloader.Instance:IsAppIsInstalled('ch_001')"));
        // Scripts reach the state to run code, never to close it under themselves.
        Assert.Equal([3.0, false, "chunk:2: LuaStateView: no member 'Dispose'"], f.Lua.DoString("""
            local lua = LuaFramework.LuaManager.Instance.Lua
            return lua:DoString('return 1 + 2', 'inner'):GetValue(0), pcall(function() lua:Dispose() end)
            """));
    }
}
