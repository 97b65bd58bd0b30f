/*
 * Drives the update scenarios from the command line and prints how each compares with its peer
 * tool. Run parses the options, prepares the reusable bench data, starts the file server and
 * builds each named scenario in turn. Measure runs the warm-ups and rounds through Time, which
 * wraps every run in the scenario's Reset and Verify, and turns the times into one summary line.
 * Those lines are collected and printed again at the end. The data folder survives between
 * invocations, while the work folder is unique to one and deleted afterwards.
 */
using System.Diagnostics;
using System.Globalization;
using Kite.Engine.Logging;

namespace Kite.Bench.Update;

/// <summary>
/// Times our side and the peer's side of each scenario in one process, interleaved: one untimed warm-up of each,
/// then <c>--runs</c> rounds whose order alternates (ours first, then the peer first), so that a busy machine
/// weighs on both. Reports medians, the ratio of the medians and the median of the per-round ratios, on which
/// the goal is judged.
/// </summary>
public static class ScenarioRunner
{
    public const string Command = "scenario";
    /// <summary>
    /// A new scenario needs an entry here and an arm in the switch in Run; a name listed only here
    /// would fall through to FilesScenario.
    /// </summary>
    static readonly string[] All = ["download", "unzip", "digest", "md5file", "files", "publish"];

    /// <summary>
    /// Returns 2 for an unknown argument, before any data is made, and 0 once all scenarios have
    /// run. A missed goal shows only in the text, not in the exit code.
    /// </summary>
    public static int Run(string[] args, TextWriter output)
    {
        var names = new List<string>();
        var runs = 11;
        var packMb = 200;
        var packFiles = 2000;
        var smallFiles = 2000;
        var dataRoot = Path.Combine(Path.GetTempPath(), "kite-bench-update");
        var workParent = Path.GetTempPath();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // At least one round, because Median needs a value to pick.
                case "--runs": runs = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
                case "--pack-mb": packMb = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--pack-files": packFiles = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--small-files": smallFiles = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                // BenchData.Ensure deletes this whole folder when it doesn't already hold a
                // matching data set, so it must not contain anything worth keeping.
                case "--data": dataRoot = args[++i]; break;
                case "--work": workParent = args[++i]; break;
                case "--fps": Frames.FramesPerSecond = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    if (!All.Contains(args[i]))
                    {
                        output.WriteLine($"unknown scenario or option '{args[i]}'; scenarios: {string.Join(' ', All)}; " +
                            "options: --runs N --pack-mb N --pack-files N --small-files N --data DIR --work DIR --fps N");
                        return 2;
                    }
                    // Scenarios run in the order given, and a repeated name is measured again.
                    names.Add(args[i]);
                    break;
            }
        }
        if (names.Count == 0) names.AddRange(All);

        Log.SetConsole(false);
        var data = new BenchData(dataRoot, packMb, packFiles, smallFiles);
        data.Ensure(output);
        var work = Path.Combine(workParent, "kite-bench-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            // Disposed at the end of the try block, so the server has stopped before the work
            // folder is deleted.
            using var server = FileServer.Start(data.WebRoot);
            var frames = Frames.FramesPerSecond > 0 ? $"frames capped at {Frames.FramesPerSecond}/s" : "frames unthrottled";
            output.WriteLine($"server {server.BaseUrl}, {runs} interleaved rounds after one warm-up each, {frames}, load {Load()}");
            var results = new List<string>();
            foreach (var name in names)
            {
                // Names were checked against All during parsing, so only "files" reaches the
                // default arm.
                IScenario scenario = name switch
                {
                    "download" => new DownloadScenario(data, server, work),
                    "unzip" => new UnzipScenario(data, work),
                    "digest" => new DigestScenario(data, updater: true),
                    "md5file" => new DigestScenario(data, updater: false),
                    "publish" => new PublishScenario(data, work),
                    _ => new FilesScenario(data, server, work),
                };
                try { results.Add(Measure(scenario, runs, output)); }
                finally { (scenario as IDisposable)?.Dispose(); }
            }
            output.WriteLine();
            output.WriteLine("summary (ratio = our time / peer time, lower is better; goals judged on the paired ratio)");
            foreach (var line in results) output.WriteLine(line);
            output.WriteLine($"load at the end {Load()}");
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
        return 0;
    }

    static string Measure(IScenario scenario, int runs, TextWriter output)
    {
        output.WriteLine($"{scenario.Name}: {scenario.OursLabel} vs {scenario.PeerLabel}");
        // The warm-up times are discarded, but a warm-up that fails its check still ends the run.
        Time(scenario, ours: true);
        Time(scenario, ours: false);
        var ours = new List<double>();
        var peer = new List<double>();
        for (var round = 0; round < runs; round++)
        {
            // Even rounds run ours first, odd rounds the peer first. The variables a and b hold
            // first and second place, so they are mapped back to their sides below.
            var oursFirst = round % 2 == 0;
            var a = Time(scenario, oursFirst);
            var b = Time(scenario, !oursFirst);
            ours.Add(oursFirst ? a : b);
            peer.Add(oursFirst ? b : a);
            output.WriteLine($"  round {round + 1}: ours {Seconds(ours[^1])}  peer {Seconds(peer[^1])}");
        }
        var o = Median(ours);
        var p = Median(peer);
        var ratio = o / p;
        // Dividing within each round first can give another result than dividing medians. With
        // ours 2, 4, 9 and peer 2, 5, 6 the medians give 4 / 5 = 0.8, while the round ratios 1,
        // 0.8 and 1.5 have the median 1.0.
        var paired = Median(ours.Zip(peer, (x, y) => x / y).ToList());
        // Compares the fastest run of each side, which may come from different rounds.
        var best = ours.Min() / peer.Min();
        // Judged on the paired ratio: both sides of a round see much the same load.
        var verdict = scenario.Limit is { } limit ? (paired <= limit ? "met" : "MISSED") : "";
        var rate = scenario.Bytes > 0
            ? $"  ({Rate(scenario.Bytes, o)} vs {Rate(scenario.Bytes, p)})"
            : "";
        var line = $"{scenario.Name,-9} ours {Seconds(o)}  {scenario.PeerLabel} {Seconds(p)}{rate}  ratio {ratio:F2} " +
            $"(paired {paired:F2}, best {best:F2})  goal: {scenario.Goal} {verdict}";
        output.WriteLine("  " + line);
        return line;
    }

    static double Time(IScenario scenario, bool ours)
    {
        // Reset and Verify stay outside the stopwatch: the elapsed time is read before Verify
        // starts, so checking the result adds nothing to it.
        scenario.Reset();
        var watch = Stopwatch.StartNew();
        if (ours) scenario.RunOurs();
        else scenario.RunPeer();
        var seconds = watch.Elapsed.TotalSeconds;
        scenario.Verify();
        return seconds;
    }

    // Other work on the machine shows in the spread of the rounds; the load average says how much there was.
    static string Load() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    static double Median(List<double> values)
    {
        // Sorts a copy, because the caller's lists must keep their round order for pairing. An
        // even count averages the two middle values: 1, 2, 3, 4 gives (2 + 3) / 2 = 2.5.
        var sorted = values.Order().ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    static string Seconds(double s) => s.ToString("F3", CultureInfo.InvariantCulture) + " s";

    static string Rate(long bytes, double seconds)
    {
        // A megabyte here is 1024 * 1024 bytes, so 209715200 bytes in 2 seconds is 100 MB/s. Rates
        // under 10 keep two decimals, since rounding to whole numbers would hide differences.
        var rate = bytes / seconds / (1024 * 1024);
        return rate.ToString(rate < 10 ? "F2" : "F0", CultureInfo.InvariantCulture) + " MB/s";
    }
}
