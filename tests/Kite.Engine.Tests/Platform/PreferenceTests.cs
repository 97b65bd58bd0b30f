/*
 * Checks that preferences survive a reload, a damaged file and a writer killed at an arbitrary
 * moment. Reloads are simulated by opening a second store on the same path, and the crash test
 * runs a child process that keeps saving to it.
 */
using System.Diagnostics;
using Kite.Engine.Platform;

namespace Kite.Engine.Tests.Platform;

public class PreferenceTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("kite-prefs-").FullName;

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failure, so a failed clean-up is
        // ignored.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    string PrefsPath => Path.Combine(_dir, "prefs.json");

    [Fact]
    public void Values_keep_their_type_and_survive_a_reload()
    {
        var store = new PreferenceStore(PrefsPath);
        store.SetInt("MiniVersion", 12);
        store.SetFloat("volume", 0.125f);
        // Quotes and non-ASCII text go through the JSON escaping in both directions.
        store.SetString("name", "小明 \"quoted\"");
        store.SetString("typed", "text");
        store.Save();

        var again = new PreferenceStore(PrefsPath);
        Assert.Equal(12, again.GetInt("MiniVersion"));
        Assert.Equal(0.125f, again.GetFloat("volume"));
        Assert.Equal("小明 \"quoted\"", again.GetString("name"));
        Assert.Equal(7, again.GetInt("typed", 7)); // a string is not an int
        Assert.Equal(-1, again.GetInt("missing", -1));
    }

    [Fact]
    public void A_broken_file_starts_empty_and_is_kept_aside()
    {
        // The JSON stops in the middle of a value, as after an interrupted write.
        File.WriteAllText(PrefsPath, "{\"version\":1,\"values\":{\"a\":{\"int\":");
        // Capturing has to start before the store is built, since the constructor reads the file
        // and logs the problem.
        using var log = Kite.Engine.Logging.Log.Capture();
        var store = new PreferenceStore(PrefsPath);
        Assert.False(store.HasKey("a"));
        Assert.True(File.Exists(PrefsPath + ".bad"));
        Assert.True(log.Contains("unreadable"));
    }

    [Fact]
    public void A_crash_mid_write_leaves_the_old_or_the_new_file()
    {
        for (var trial = 0; trial < 5; trial++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true };
            psi.ArgumentList.Add("exec");
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kite.TestChild.dll"));
            psi.ArgumentList.Add("prefs");
            psi.ArgumentList.Add(PrefsPath);
            using var p = Process.Start(psi)!;
            // Waits for a first save, but gives up after 20 seconds so that a child that fails to
            // start cannot hang the run.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!File.Exists(PrefsPath) && DateTime.UtcNow < deadline) Thread.Sleep(10);
            // The delay grows from 50 to 198 ms over the trials, so the kill lands at different
            // points of the writer's loop.
            Thread.Sleep(50 + trial * 37);
            p.Kill(entireProcessTree: true);
            p.WaitForExit();

            Assert.True(File.Exists(PrefsPath), "the writer never saved");
            using var log = Kite.Engine.Logging.Log.Capture();
            var store = new PreferenceStore(PrefsPath);
            Assert.False(log.Contains("unreadable"), $"trial {trial}: the file was broken");
            var counter = store.GetInt("counter", -1);
            Assert.True(counter >= 0);
            // The payload's length follows from the counter, for example 2003 characters for
            // counter 5003. A match shows that both values come from the same save.
            Assert.Equal(2000 + counter % 5000, store.GetString("payload").Length);
        }
    }
}
