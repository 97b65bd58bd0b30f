using System.Diagnostics;

namespace Kite.Fuzz;

/// <summary>What a run found for one target.</summary>
public sealed record TargetReport(string Target, long Inputs, IReadOnlyList<string> Crashes, IReadOnlyList<string> Hangs);

/// <summary>
/// Feeds mutated inputs to each target in turn, each input on a worker thread under a time limit. An exception
/// the target does not document is a crash, an input still running past the limit a hang; both are written to
/// the output directory with what happened. The same seed gives the same inputs.
/// </summary>
public sealed class FuzzRunner(IReadOnlyList<FuzzTarget> targets, int seed, string outDir, TimeSpan perInputLimit)
{
    /// <summary>Runs until <paramref name="until"/> passes or each target has had <paramref name="maxInputs"/> inputs.</summary>
    public List<TargetReport> Run(TimeSpan until, long maxInputs = long.MaxValue)
    {
        var mutator = new Mutator(seed);
        var stats = targets.ToDictionary(t => t.Name, _ => (Inputs: 0L, Crashes: new List<string>(), Hangs: new List<string>()));
        var corpus = targets.ToDictionary(t => t.Name, t => t.Seeds.ToList());
        var seen = new HashSet<string>();
        var clock = Stopwatch.StartNew();
        using var worker = new Worker();
        var stuck = false;
        while (!stuck && clock.Elapsed < until)
        {
            var progressed = false;
            foreach (var target in targets)
            {
                var s = stats[target.Name];
                if (s.Inputs >= maxInputs) continue;
                progressed = true;
                var pool = corpus[target.Name];
                // Seeds first, then mutations of what is in the pool.
                var input = s.Inputs < target.Seeds.Count ? target.Seeds[(int)s.Inputs] : mutator.Mutate(pool[(int)(s.Inputs % pool.Count)], pool);
                stats[target.Name] = s with { Inputs = s.Inputs + 1 };
                var outcome = worker.Run(() => target.Run(input), perInputLimit);
                if (outcome is null)
                {
                    // Accepted or refused as documented: inputs the parser took are worth mutating further.
                    if (pool.Count < 256 && input.Length < 1 << 20) pool.Add(input);
                    continue;
                }
                if (outcome is TimeoutException)
                {
                    s.Hangs.Add(Save(target.Name, "hang", input, $"still running after {perInputLimit.TotalSeconds} s"));
                    stuck = true; // the worker is lost to the hung input
                    break;
                }
                if (target.Expected.Any(t => t.IsInstanceOfType(outcome))) continue;
                // One report per kind of fault and place.
                var where = outcome.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "";
                if (seen.Add(target.Name + outcome.GetType() + where))
                    s.Crashes.Add(Save(target.Name, "crash", input, outcome.ToString()));
            }
            if (!progressed) break;
        }
        return targets.Select(t => new TargetReport(t.Name, stats[t.Name].Inputs, stats[t.Name].Crashes, stats[t.Name].Hangs)).ToList();
    }

    string Save(string target, string kind, byte[] input, string what)
    {
        Directory.CreateDirectory(outDir);
        var name = $"{target}-{kind}-{Convert.ToHexStringLower(System.Security.Cryptography.SHA1.HashData(input))[..12]}";
        File.WriteAllBytes(Path.Combine(outDir, name + ".bin"), input);
        File.WriteAllText(Path.Combine(outDir, name + ".txt"), what);
        return Path.Combine(outDir, name + ".bin") + ": " + what.Split('\n')[0];
    }

    /// <summary>One thread that runs the inputs, so that a hung one can be left behind.</summary>
    sealed class Worker : IDisposable
    {
        readonly Thread _thread;
        readonly SemaphoreSlim _go = new(0), _done = new(0);
        Action? _work;
        Exception? _failure;
        volatile bool _quit;

        public Worker()
        {
            _thread = new Thread(Loop, 16 << 20) { IsBackground = true, Name = "fuzz worker" };
            _thread.Start();
        }

        void Loop()
        {
            while (true)
            {
                _go.Wait();
                if (_quit) return;
                try { _work!(); _failure = null; }
                catch (Exception ex) { _failure = ex; }
                _done.Release();
            }
        }

        /// <summary>Null when the work ended without an exception; a TimeoutException when it did not end in time.</summary>
        public Exception? Run(Action work, TimeSpan limit)
        {
            _work = work;
            _go.Release();
            return _done.Wait(limit) ? _failure : new TimeoutException();
        }

        public void Dispose()
        {
            _quit = true;
            _go.Release();
        }
    }
}
