using System.Diagnostics;
using System.Globalization;
using Kite.Engine.Logging;

namespace Kite.Bench.Update;

/// <summary>
/// Times our side and the peer's side of each scenario in one process, interleaved: one untimed warm-up of each,
/// then <c>--runs</c> rounds whose order alternates (ours first, then the peer first), so that a busy machine
/// weighs on both. Reports medians, the ratio of the medians and the median of the per-round ratios.
/// </summary>
public static class ScenarioRunner
{
    public const string Command = "scenario";
    static readonly string[] All = ["download", "unzip", "digest", "md5file", "files"];

    public static int Run(string[] args, TextWriter output)
    {
        var names = new List<string>();
        var runs = 7;
        var packMb = 200;
        var packFiles = 2000;
        var smallFiles = 2000;
        var dataRoot = Path.Combine(Path.GetTempPath(), "kite-bench-update");
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--pack-mb": packMb = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--pack-files": packFiles = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--small-files": smallFiles = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--data": dataRoot = args[++i]; break;
                default:
                    if (!All.Contains(args[i]))
                    {
                        output.WriteLine($"unknown scenario or option '{args[i]}'; scenarios: {string.Join(' ', All)}; " +
                            "options: --runs N --pack-mb N --pack-files N --small-files N --data DIR");
                        return 2;
                    }
                    names.Add(args[i]);
                    break;
            }
        }
        if (names.Count == 0) names.AddRange(All);

        Log.SetConsole(false);
        var data = new BenchData(dataRoot, packMb, packFiles, smallFiles);
        data.Ensure(output);
        var work = Path.Combine(Path.GetTempPath(), "kite-bench-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            using var server = FileServer.Start(data.WebRoot);
            output.WriteLine($"server {server.BaseUrl}, {runs} interleaved rounds after one warm-up each");
            var results = new List<string>();
            foreach (var name in names)
            {
                IScenario scenario = name switch
                {
                    "download" => new DownloadScenario(data, server, work),
                    "unzip" => new UnzipScenario(data, work),
                    "digest" => new DigestScenario(data, updater: true),
                    "md5file" => new DigestScenario(data, updater: false),
                    _ => new FilesScenario(data, server, work),
                };
                results.Add(Measure(scenario, runs, output));
            }
            output.WriteLine();
            output.WriteLine("summary (ratio = our time / peer time; lower is better)");
            foreach (var line in results) output.WriteLine(line);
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
        Time(scenario, ours: true);
        Time(scenario, ours: false);
        var ours = new List<double>();
        var peer = new List<double>();
        for (var round = 0; round < runs; round++)
        {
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
        var paired = Median(ours.Zip(peer, (x, y) => x / y).ToList());
        var verdict = scenario.Limit is { } limit ? (ratio <= limit ? "met" : "MISSED") : "";
        var rate = scenario.Bytes > 0
            ? $"  ({Rate(scenario.Bytes, o)} vs {Rate(scenario.Bytes, p)})"
            : "";
        var line = $"{scenario.Name,-9} ours {Seconds(o)}  {scenario.PeerLabel} {Seconds(p)}{rate}  ratio {ratio:F2} " +
            $"(paired {paired:F2})  goal: {scenario.Goal} {verdict}";
        output.WriteLine("  " + line);
        return line;
    }

    static double Time(IScenario scenario, bool ours)
    {
        scenario.Reset();
        var watch = Stopwatch.StartNew();
        if (ours) scenario.RunOurs();
        else scenario.RunPeer();
        var seconds = watch.Elapsed.TotalSeconds;
        scenario.Verify();
        return seconds;
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    static string Seconds(double s) => s.ToString("F3", CultureInfo.InvariantCulture) + " s";

    static string Rate(long bytes, double seconds) =>
        (bytes / seconds / (1024 * 1024)).ToString("F0", CultureInfo.InvariantCulture) + " MB/s";
}
