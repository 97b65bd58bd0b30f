/*
 * Parses the options, picks the fuzz targets asked for and hands them, with the seed and the
 * limits, to a FuzzRunner, whose reports become a table followed by one line per finding. The exit
 * code is 0 for a run without findings, 1 for crashes or hangs, and 2 for an unknown option or
 * when no target matches. Targets get a scratch directory that is deleted at the end, while
 * findings go to the output directory, which is left in place.
 */
using System.Globalization;

namespace Kite.Fuzz;

/// <summary>
/// kite-fuzz [--seconds S] [--inputs N] [--target NAME]... [--seed N] [--out DIR]: mutates inputs to the public
/// parsers for S seconds (default 60) or N inputs per target, prints what it tried and found, and exits 1 when it
/// found a crash or a hang (saved under DIR, default ./fuzz-findings).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var seconds = 60.0;
        var inputs = long.MaxValue;
        var seed = 1;
        var outDir = "fuzz-findings";
        var only = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i onto the value it returns, so the loop's own i++ then steps past it: with
            // "--seed 5" i goes 0, 1, 2. When nothing follows, i has not moved, so the message
            // still names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--inputs": inputs = long.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--out": outDir = Value(); break;
                case "--target": only.Add(Value()); break;
                default:
                    Console.Error.WriteLine($"kite-fuzz: unknown option {args[i]}");
                    return 2;
            }
        }
        Kite.Engine.Logging.Log.SetConsole(false);
        // The process id keeps runs going on at the same time out of each other's scratch files.
        var scratch = Path.Combine(Path.GetTempPath(), "kite-fuzz-" + Environment.ProcessId);
        try
        {
            var targets = FuzzTargets.All(scratch).Where(t => only.Count == 0 || only.Contains(t.Name)).ToList();
            if (targets.Count == 0)
            {
                Console.Error.WriteLine("kite-fuzz: no such target; targets: " + string.Join(", ", FuzzTargets.All(scratch).Select(t => t.Name)));
                return 2;
            }
            var reports = new FuzzRunner(targets, seed, Path.GetFullPath(outDir), TimeSpan.FromSeconds(10)).Run(TimeSpan.FromSeconds(seconds), inputs);
            Console.WriteLine($"{"target",-14} {"inputs",10} {"crashes",8} {"hangs",6}");
            foreach (var r in reports) Console.WriteLine($"{r.Target,-14} {r.Inputs,10} {r.Crashes.Count,8} {r.Hangs.Count,6}");
            Console.WriteLine($"{"total",-14} {reports.Sum(r => r.Inputs),10} {reports.Sum(r => r.Crashes.Count),8} {reports.Sum(r => r.Hangs.Count),6}");
            foreach (var line in reports.SelectMany(r => r.Crashes.Concat(r.Hangs))) Console.WriteLine(line);
            return reports.Any(r => r.Crashes.Count + r.Hangs.Count > 0) ? 1 : 0;
        }
        finally
        {
            // DirectoryNotFoundException is an IOException, so a scratch directory that was never
            // made does not disturb the exit code.
            try { Directory.Delete(scratch, true); } catch (IOException) { }
        }
    }
}
