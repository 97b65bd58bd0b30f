/*
 * Runs two script hosts at once, each on its own thread, with opposite update switches and
 * different stored values under the same key. Both go through the same steps, and a shared barrier
 * lines them up at three points so that their lifetimes overlap where a leak would show. Each
 * thread packs what it saw into a Seen record, which the test compares after both have ended.
 */
using Kite.Host.Script;
using Kite.Host.Shell;
using Kite.Host.Storage;
using Kite.Host.Tests.Script;
using Kite.Host.Update;
using Kite.Lua.Native;

namespace Kite.Host.Tests.Context;

/// <summary>Each engine runtime has a host of its own: managers, store, switches, mirrors and services.</summary>
public sealed class TwoRuntimesTests
{
    /// <summary>
    /// Being a record, it compares by value, so one Assert.Equal covers the whole outcome of a run.
    /// </summary>
    sealed record Seen(bool UpdateMode, string Stored, string Outcome, object? ScriptSaw, bool SameUpdater, string Record);

    [Fact]
    public void Two_apps_on_two_threads_run_a_store_write_an_update_check_and_a_script_without_seeing_each_other()
    {
        using var bothStarted = new Barrier(2);
        Seen Run(bool updateMode, string value)
        {
            using var f = new ScriptHostFixture(LuaRuntime.LuaJit);
            AppConst.UpdateMode = updateMode;
            // Nothing listens on port 1: with updates on, the mirror probe fails at once.
            BuiltInMirrors.StorageService = BuiltInMirrors.GlobalCdn = "http://127.0.0.1:1/";
            f.Install(("Comm/Main.lua", "function Main() seen = LuaFramework.AppConst.UpdateMode end"));
            // Both threads have set their switch by now. Were it shared, the later write would
            // show in the other app's result.
            bothStarted.SignalAndWait();

            SQLite.Instance.SetValue("mainapp", "who", value);
            var updater = AppUpdateAndDownloader.Instance;
            updater.probeAttempts = 1;
            updater.probeRetryDelay = 0;
            var outcome = "";
            updater.OnComplete = a => outcome = "complete:" + a;
            updater.OnFail = a => outcome = "fail:" + a;
            updater.UpdateGame("mainapp", 3);
            f.Start();
            f.Host.Until(() => outcome.Length > 0);
            // Waits until both updates have ended, so that each app reads its store after the
            // other has written too.
            bothStarted.SignalAndWait();

            var seen = new Seen(AppConst.UpdateMode, SQLite.Instance.GetValue("mainapp", "who", "") ?? "", outcome,
                f.Global("seen"), ReferenceEquals(updater, AppUpdateAndDownloader.Instance),
                SQLite.Instance.GetValue("mainapp", "mainapptxt", "") ?? "");
            // Holds both fixtures open until both threads have read their results; neither app is
            // torn down while the other still looks.
            bothStarted.SignalAndWait();
            return seen;
        }

        Seen? online = null, offline = null;
        var a = new Thread(() => online = Run(updateMode: true, "a"));
        var b = new Thread(() => offline = Run(updateMode: false, "b"));
        a.Start();
        b.Start();
        // Joining first also makes the two captured results safe to read here, as the threads have
        // finished writing them.
        Assert.True(a.Join(TimeSpan.FromSeconds(60)) && b.Join(TimeSpan.FromSeconds(60)));

        // Only the app whose probe failed records the failure.
        Assert.Equal(new Seen(true, "a", "fail:mainapp", true, true, "failed"), online);
        Assert.Equal(new Seen(false, "b", "complete:mainapp", false, true, ""), offline);
    }
}
