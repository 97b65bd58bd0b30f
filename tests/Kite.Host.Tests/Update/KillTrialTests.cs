/*
 * Kills the updater and the first-run extraction partway, in child processes, then checks the disk
 * and whether the next launch completes the install. Both tests time one undisturbed run, then
 * give each trial its own copy of the starting tree and a kill after a random share of that time.
 * Launch runs the child and returns its last line starting with "done", or null if it was cut off
 * before printing one. The disk check has to come before the second launch, which repairs the
 * state under test.
 */
using System.Diagnostics;
using Kite.Engine.Platform;
using Kite.Host.Script;
using Kite.Host.Shell;
using Kite.Host.Resources;

namespace Kite.Host.Tests.Update;

/// <summary>
/// The updater killed at random moments of a launch (file-by-file main-app update, then a whole sub-app pack),
/// each time in a fresh process: whatever was cut off, the pack indexes on disk describe what is installed, and
/// the next launch ends with both packs exactly at the new content.
/// </summary>
public sealed class KillTrialTests
{
    const int Trials = 24;

    [Fact]
    public async Task Every_launch_after_a_kill_ends_with_a_consistent_install()
    {
        await using var s = await UpdateScenario.StartAsync();
        // Versions 12 and 7 are installed as the old state. The new main app goes from 5 to 80 raw
        // files, so f000 to f004 are replaced and f005 to f079 are added, and the large files
        // lengthen the window in which a kill can land.
        var main1 = s.Publish("mainapp", 12, rawFiles: 5, salt: "v1");
        var sub1 = s.Publish("ch_002", 7, rawFiles: 5, salt: "v1");
        Assert.Equal(["complete:mainapp"], s.Update());
        Assert.Equal(["complete:ch_002"], s.DownloadSonApp("ch_002", 7));
        var main2 = s.Publish("mainapp", 13, rawFiles: 80, salt: "v2", bigFileBytes: 1024 * 1024);
        var sub2 = s.Publish("ch_002", 8, rawFiles: 20, salt: "v2", bigFileBytes: 1536 * 1024);
        // The old texts come from the installed indexes, so they have to be read before anything
        // updates them; the new texts come from the server's copies.
        var texts = new Dictionary<string, (string V1, string V2)>
        {
            ["mainapp"] = (s.LocalIndex("mainapp"), File.ReadAllText(s.ServerFile(13, "mainapp.txt"))),
            ["ch_002"] = (s.LocalIndex("ch_002"), File.ReadAllText(s.ServerFile(8, "ch_002.txt"))),
        };
        var template = Path.Combine(s.Work, "template");
        CopyTree(s.Rig.P, template, skipStore: true);
        var mirror = s.Server.Mirror("m1");

        var calibration = Path.Combine(s.Work, "calibration");
        CopyTree(template, Persistent(calibration), skipStore: false);
        var watch = Stopwatch.StartNew();
        Assert.StartsWith("done complete:mainapp complete:ch_002", Launch(calibration, mirror, killAfter: null).Done);
        // Scales the kill delays to this machine: with a full run of 4 s, a draw of 0.5 gives 0.5
        // × 4000 × 0.7 = 1400 ms.
        var fullRun = watch.Elapsed;

        var random = new Random(20261230);
        var cutOff = 0;
        var log = new List<string>();
        for (var trial = 0; trial < Trials; trial++)
        {
            var root = Path.Combine(s.Work, "trial" + trial);
            CopyTree(template, Persistent(root), skipStore: false);
            // The calibration run pays for start-up compilation as well, so most kills land inside the work.
            var delay = TimeSpan.FromMilliseconds(random.NextDouble() * fullRun.TotalMilliseconds * 0.7);
            var killed = Launch(root, mirror, delay);
            // A child that printed its last line before the kill still counts as a trial, though
            // not as a cut-off.
            if (killed.Done is null) cutOff++;
            log.Add($"trial {trial}: killed after {delay.TotalMilliseconds:0} ms, {(killed.Done ?? "cut off")}");
            var p = Persistent(root);
            AssertConsistent(p, "mainapp", texts["mainapp"], main1, main2, log);
            AssertConsistent(p, "ch_002", texts["ch_002"], sub1, sub2, log);

            var next = Launch(root, mirror, killAfter: null);
            // The second form covers a killed launch that had already brought the main app to
            // version 13; the sub-app reports complete in either case.
            Assert.True(next.Done is "done complete:mainapp complete:ch_002" or "done noupdate complete:ch_002",
                $"{next.Done}\n{string.Join("\n", log)}");
            Assert.Equal(texts["mainapp"].V2, File.ReadAllText(Path.Combine(p, "mainapp.txt")));
            Assert.Equal(texts["ch_002"].V2, File.ReadAllText(Path.Combine(p, "ch_002.txt")));
            Assert.Empty(PackSource.Mismatches(p, main2));
            Assert.Empty(PackSource.Mismatches(p, sub2));
            Directory.Delete(root, recursive: true);
        }
        // Without a single cut-off, the trials would have passed without testing an interruption.
        Assert.True(cutOff > 0, "no trial was cut off:\n" + string.Join("\n", log));
    }

    [Fact]
    public void Every_launch_after_a_killed_first_run_extraction_ends_with_the_shipped_packs_installed()
    {
        var work = Directory.CreateTempSubdirectory("kite-extract-kill-").FullName;
        try
        {
            var shipped = Path.Combine(work, "shipped");
            var indexes = new Dictionary<string, Dictionary<string, string>>
            {
                ["mainapp"] = PackIndexOf(PackSource.Build(work, "mainapp", shipped, rawFiles: 60, bigFileBytes: 1024 * 1024), shipped),
                ["ch_001"] = PackIndexOf(PackSource.Build(work, "ch_001", shipped, rawFiles: 20, bigFileBytes: 512 * 1024), shipped),
                ["ch_002"] = PackIndexOf(PackSource.Build(work, "ch_002", shipped, rawFiles: 20, bigFileBytes: 512 * 1024), shipped),
            };
            string[] Args(string root) => ["extract", root, "ch_001,ch_002"];
            var calibration = Path.Combine(work, "calibration");
            CopyTree(shipped, PlatformOptions.InDirectory(calibration).StreamingAssetsPath, skipStore: false);
            var watch = Stopwatch.StartNew();
            Assert.Equal("done complete:mainapp complete:AllSubApp", Launch(Args(calibration), killAfter: null).Done);
            var fullRun = watch.Elapsed;

            var random = new Random(1230);
            var log = new List<string>();
            var cutOff = 0;
            for (var trial = 0; trial < Trials; trial++)
            {
                var root = Path.Combine(work, "trial" + trial);
                var options = PlatformOptions.InDirectory(root);
                CopyTree(shipped, options.StreamingAssetsPath, skipStore: false);
                var delay = TimeSpan.FromMilliseconds(random.NextDouble() * fullRun.TotalMilliseconds * 0.7);
                var killed = Launch(Args(root), delay);
                if (killed.Done is null) cutOff++;
                log.Add($"trial {trial}: killed after {delay.TotalMilliseconds:0} ms, {(killed.Done ?? "cut off")}");
                // A missing index is accepted here, as the kill may come before a pack is
                // finished; an index that exists requires every file it lists to be present with
                // the right MD5.
                foreach (var (app, index) in indexes)
                {
                    // Marked installed only once whole.
                    if (File.Exists(Path.Combine(options.PersistentDataPath, app + ".txt")))
                        Assert.True(PackSource.Mismatches(options.PersistentDataPath, index).Count == 0, $"{app} marked installed but not whole\n{string.Join("\n", log)}");
                }

                // The same line is expected even if the killed child had got to its end, so a
                // repeated launch must report both steps as complete too.
                Assert.Equal("done complete:mainapp complete:AllSubApp", Launch(Args(root), killAfter: null).Done);
                foreach (var (app, index) in indexes)
                {
                    Assert.True(File.Exists(Path.Combine(options.PersistentDataPath, app + ".txt")), $"{app} not installed\n{string.Join("\n", log)}");
                    Assert.Empty(PackSource.Mismatches(options.PersistentDataPath, index));
                }
                Directory.Delete(root, recursive: true);
            }
            Assert.True(cutOff > 0, "no trial was cut off:\n" + string.Join("\n", log));
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    static Dictionary<string, string> PackIndexOf(Kite.Tools.Packing.PackOutput pack, string dir) => PackSource.Index(Path.Combine(dir, pack.Index));

    /// <summary>
    /// A pack's index on disk is either the old or the new one. The whole-pack install marks a pack installed
    /// only when every file matches; the file-by-file update may be cut off while it moves new files in, so
    /// under the old index each file is the old or the new version.
    /// </summary>
    static void AssertConsistent(string p, string app, (string V1, string V2) texts, Dictionary<string, string> v1,
        Dictionary<string, string> v2, List<string> log)
    {
        var indexFile = Path.Combine(p, app + ".txt");
        // A sub-app without an index merely counts as not installed, so its leftover files are not
        // checked.
        if (!File.Exists(indexFile))
        {
            Assert.True(app != "mainapp", "the main app's index never goes away during an update\n" + string.Join("\n", log));
            return;
        }
        var text = File.ReadAllText(indexFile);
        // Comparing the whole text also catches an index cut off in mid-write.
        Assert.True(text == texts.V1 || text == texts.V2, $"{app}: an index that is neither version\n{string.Join("\n", log)}");
        // Picks one of the two dictionaries passed in, so the comparison with v2 below is by
        // reference.
        var index = text == texts.V1 ? v1 : v2;
        if (app != "mainapp" || index == v2)
        {
            Assert.True(PackSource.Mismatches(p, index).Count == 0, $"{app}: files differ from the index on disk\n{string.Join("\n", log)}");
            return;
        }
        // Say f003.txt was already replaced when the kill came: its MD5 differs from v1, is then
        // looked up in v2 and matches, so it passes. A missing file fails, since Mismatches
        // reports it against v2 as well, and so does a differing path that v2 does not list.
        foreach (var path in PackSource.Mismatches(p, index))
            Assert.True(v2.TryGetValue(path, out var md5) && PackSource.Mismatches(p, new() { [path] = md5 }).Count == 0,
                $"{app}: {path} is neither the old nor the new version\n{string.Join("\n", log)}");
    }

    static string Persistent(string root) => PlatformOptions.InDirectory(root).PersistentDataPath;

    /// <summary>
    /// The versions 13 and 8 have to agree with the ones the update test publishes second.
    /// </summary>
    static (string? Done, int ExitCode) Launch(string root, string mirror, TimeSpan? killAfter) =>
        Launch(["update", root, mirror, "13", "ch_002", "8"], killAfter);

    static (string? Done, int ExitCode) Launch(string[] args, TimeSpan? killAfter)
    {
        var child = Path.Combine(AppContext.BaseDirectory, "Kite.Host.UpdateChild.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(child);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Drained without being looked at, as a child that fills the error pipe would block on its
        // next write.
        _ = process.StandardError.ReadToEndAsync();
        try
        {
            // The delay starts only once the child reports ready, so process start-up does not use
            // it up. A child that ends earlier gives null and fails here.
            var ready = process.StandardOutput.ReadLine();
            Assert.Equal("ready", ready);
            if (killAfter is { } delay)
            {
                Thread.Sleep(delay);
                process.Kill(entireProcessTree: true);
            }
            string? done = null;
            // Lines written before the kill stay in the pipe and are still read, so a child that
            // finished in time is not taken for cut off. The loop ends when the pipe closes.
            for (var line = process.StandardOutput.ReadLine(); line is not null; line = process.StandardOutput.ReadLine())
                if (line.StartsWith("done", StringComparison.Ordinal)) done = line;
            if (!process.WaitForExit(TimeSpan.FromMinutes(2))) Assert.Fail("the child did not end");
            return (done, process.ExitCode);
        }
        finally
        {
            // A failed assertion would otherwise leave the child running and writing to its
            // folder.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    static void CopyTree(string from, string to, bool skipStore)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // Matches by prefix at any depth, so a name such as data.db-wal is skipped too.
            if (skipStore && Path.GetFileName(file).StartsWith("data.db", StringComparison.Ordinal)) continue;
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
        }
    }
}
