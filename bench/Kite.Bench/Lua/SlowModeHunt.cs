/*
 * Times the loops in child processes, so that each run starts with new JIT state. Run starts one
 * child at a time through Spawn, which launches this same program with the Child marker, and the
 * marker leads Run in the child straight to RunChild. The child answers with one line on standard
 * output. Its second space-separated field is the median that Run parses and groups by loop, so
 * the writer and the parser of that line must change together.
 */
using System.Diagnostics;
using System.Globalization;
using Kite.Engine.Logging;
using Kite.Lua;
using Kite.Lua.Native;

namespace Kite.Bench.Lua;

/// <summary>
/// Looks for launches where LuaJIT runs the call benchmark's property loops far slower than usual: each run is a
/// fresh process set up as the benchmark's is (NLua's library loaded first, our state, NLua's state), timing the
/// get or set loop in batches; it reports the median per batch and what the JIT looks like at the end (JIT on, a
/// hook set, how much of the code window is free).
/// Run: dotnet run -c Release --project bench/Kite.Bench -- slowmode [--runs 40] [--seconds 1]
/// </summary>
public static class SlowModeHunt
{
    public const string Command = "slowmode";
    const string Child = "slowmode-child";
    const int N = 10_000;

    public static int Run(string[] args, TextWriter output)
    {
        // Spawn puts Command ahead of Child, so the caller must have removed Command before the
        // marker can be found at index 0.
        if (args.Length > 0 && args[0] == Child) return RunChild(args[1], double.Parse(args[2], CultureInfo.InvariantCulture), output);
        var runs = 40;
        var seconds = 1.0;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else
            {
                output.WriteLine($"unknown option {args[i]}");
                return 2;
            }
        }
        output.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Trim()}");
        var results = new List<(string Loop, double Median, string Line)>();
        for (var r = 0; r < runs; r++)
        {
            // Even runs time get and odd runs set, so 40 runs give 20 of each, spread over the
            // same stretch of time.
            var loop = r % 2 == 0 ? "get" : "set";
            var line = Spawn(loop, seconds);
            var median = double.TryParse(line.Split(' ')[1], CultureInfo.InvariantCulture, out var m) ? m : double.NaN;
            results.Add((loop, median, line));
            output.WriteLine(line);
        }
        foreach (var group in results.GroupBy(x => x.Loop))
        {
            var medians = group.Select(x => x.Median).Order().ToList();
            var typical = medians[medians.Count / 2];
            // A comparison with NaN is false, so failed runs need their own test to count as slow.
            // With a typical 10 ns, a run counts from just above 50.
            var slow = medians.Count(m => m > 5 * typical || double.IsNaN(m));
            output.WriteLine($"{group.Key}: {medians.Count} runs, median {typical:0.0} ns, fastest {medians[0]:0.0}, slowest {medians[^1]:0.0}, " +
                $"runs over 5x the median: {slow}");
        }
        output.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Trim()}");
        return 0;
    }

    static string Spawn(string loop, double seconds)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // When the process is the dotnet host and not the program's own executable, the assembly
        // path must come first among the arguments.
        if (!Environment.ProcessPath!.EndsWith("Kite.Bench", StringComparison.Ordinal)) psi.ArgumentList.Add(typeof(SlowModeHunt).Assembly.Location);
        foreach (var a in new[] { Command, Child, loop, seconds.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a child blocked on a full pipe would never exit.
        var text = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return text.Length > 0 ? text : $"{loop} NaN (exit {p.ExitCode})";
    }

    static unsafe int RunChild(string loop, double seconds, TextWriter output)
    {
        Log.SetConsole(false);
        LuaCallBenchmarks.IsolateNLuaNative();
        using var s = new LuaState(LuaRuntime.LuaJit);
        s.RegisterType<BenchTarget>("T");
        s.SetGlobal("target", new BenchTarget());
        s.DoString(LuaCallBenchmarks.Loops);
        using var nlua = new NLua.Lua();
        nlua["target"] = new BenchTarget();
        nlua.DoString("luanet.load_assembly('Kite.Bench') T = luanet.import_type('Kite.Bench.Lua.BenchTarget')");
        using var fn = s.GetFunction(loop == "get" ? "get_loop" : "set_loop")!;
        var batches = new List<double>();
        // The deadline is tested between batches only, so the last batch runs past it.
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until)
        {
            var t0 = Stopwatch.GetTimestamp();
            fn.Invoke(N);
            batches.Add(Stopwatch.GetElapsedTime(t0).TotalNanoseconds / N);
        }
        batches.Sort();
        var hookMask = ((delegate* unmanaged<nint, int>)s.Api.Library.GetExport("lua_gethookmask"))(s.MainThread);
        // The extra parentheses cut jit.status() to its first result. Without them further values
        // would follow, and the one-element pattern would not match.
        var jitOn = s.DoString("return (jit.status())") is [true];
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{loop} {batches[batches.Count / 2]:0.0} ns/op (batches {batches.Count}, slowest {batches[^1]:0}) jit {(jitOn ? "on" : "off")} " +
            $"hook {hookMask} trace1 {s.HasTrace(1)} window free {McodeReserve.FreeGaps().Sum(g => g.End - g.Start) >> 20} MB"));
        return 0;
    }
}
