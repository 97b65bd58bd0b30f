using System.Diagnostics;
using System.Globalization;
using Kite.Bench.Update;

namespace Kite.Bench.Paint;

/// <summary>
/// The frame cost of painting with a fast finger (60 points a frame), ours next to LÖVE 11.4 drawing the same
/// strokes into a Canvas, for vector and stamped strokes at brush scales 1 and 5. Rounds alternate which side
/// goes first; each side warms up for 30 frames, then times its frames and waits for the GPU at the end (our side
/// after a first untimed run of each row, see <see cref="WarmUp"/>).
/// Needs a display (xvfb-run) and `love` on the path. <c>--stroke vector|stamped</c> and <c>--brush N</c> keep one row,
/// <c>--side ours|love</c> times one side alone (for a profiler), and <c>--check</c> times nothing: it prints, per row,
/// the hash of our canvas after the warm-up and the frames, and how many pixels each side painted.
/// </summary>
public static class PaintFrameScenario
{
    public const string Command = "paint";

    public static int Run(string[] args, TextWriter output)
    {
        int runs = 5, frames = 240;
        string? stroke = null, side = null;
        float? brush = null;
        var check = false;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--check": check = true; continue;
                case "--runs" when value is not null: runs = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--frames" when value is not null: frames = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--stroke" when value is "vector" or "stamped": stroke = value; break;
                case "--brush" when value is not null: brush = float.Parse(value, CultureInfo.InvariantCulture); break;
                case "--side" when value is "ours" or "love": side = value; break;
                default:
                    Console.Error.WriteLine($"paint: unknown or incomplete option {args[i]} (--runs N, --frames N, --stroke vector|stamped, --brush N, --side ours|love, --check)");
                    return 2;
            }
            i++;
        }
        var love = Directory.CreateTempSubdirectory("kite-love-paint-").FullName;
        try
        {
            foreach (var f in new[] { "main.lua", "conf.lua" })
                File.Copy(Path.Combine(PaintStage.RepoRoot, "bench/Kite.Bench/Paint/love", f), Path.Combine(love, f));
            File.Copy(Path.Combine(PaintStage.RepoRoot, "content/mainapp/bundles/mainapp_paint/pen.png"), Path.Combine(love, "pen.png"));
            var rows = from vector in new[] { true, false }
                       from scale in new[] { 1f, 5f }
                       where (stroke is null || stroke == (vector ? "vector" : "stamped")) && (brush is null || brush == scale)
                       select (vector, scale);
            if (check)
            {
                output.WriteLine($"painted canvas after {30 + frames} frames");
                output.WriteLine("| stroke | brush | our canvas SHA-256 | ours painted px | LÖVE painted px |");
                output.WriteLine("|---|---|---|---|---|");
                foreach (var (vector, scale) in rows)
                {
                    var (hash, painted) = OursCanvas(vector, scale, frames);
                    var peer = Love(love, vector, scale, frames, "painted ");
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"| {(vector ? "vector" : "stamped")} | {scale} | {hash} | {painted} | {peer} |"));
                }
                return 0;
            }
            if (side != "love")
                foreach (var (vector, scale) in rows) WarmUp(vector, scale);
            output.WriteLine($"painting frame cost, {PaintStage.PointsPerFrame} points a frame, {frames} frames, {runs} rounds; load {File.ReadAllText("/proc/loadavg").Trim()}");
            if (side is not null)
            {
                foreach (var (vector, scale) in rows)
                for (var r = 0; r < runs; r++)
                {
                    var ms = side == "ours" ? Ours(vector, scale, frames) : Love(love, vector, scale, frames);
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{side} {(vector ? "vector" : "stamped")} {scale}: {ms:F3} ms/frame"));
                }
                return 0;
            }
            output.WriteLine("| stroke | brush | ours ms/frame | LÖVE ms/frame | ours / LÖVE | per round (spread) |");
            output.WriteLine("|---|---|---|---|---|---|");
            foreach (var (vector, scale) in rows)
            {
                var ours = new List<double>();
                var peer = new List<double>();
                for (var r = 0; r < runs; r++)
                {
                    if (r % 2 == 0) { ours.Add(Ours(vector, scale, frames)); peer.Add(Love(love, vector, scale, frames)); }
                    else { peer.Add(Love(love, vector, scale, frames)); ours.Add(Ours(vector, scale, frames)); }
                }
                double o = Median(ours), l = Median(peer);
                var ratios = ours.Zip(peer, (a, b) => a / b).Order().ToList();
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {(vector ? "vector" : "stamped")} | {scale} | {o:F3} | {l:F3} | {o / l:F2} | {Median(ratios):F2} ({ratios[0]:F2}-{ratios[^1]:F2}) |"));
            }
            return 0;
        }
        finally { Directory.Delete(love, recursive: true); }
    }

    /// <summary>
    /// Paints for a second and a half, untimed. The first half second of a process runs the painter through code
    /// the JIT has not yet optimised (the first rounds of a row read up to twice the later ones); LuaJIT's traces
    /// are compiled within LÖVE's 30 warm-up frames. The rounds then time both at their steady pace.
    /// </summary>
    static void WarmUp(bool vector, float scale)
    {
        using var stage = new PaintStage(vector, scale);
        var watch = Stopwatch.StartNew();
        for (var f = 0; watch.Elapsed.TotalSeconds < 1.5; f++) stage.Frame(f);
        stage.Sync();
    }

    static double Ours(bool vector, float scale, int frames)
    {
        using var stage = new PaintStage(vector, scale);
        for (var f = 0; f < 30; f++) stage.Frame(f);
        stage.Sync();
        var watch = Stopwatch.StartNew();
        for (var f = 30; f < 30 + frames; f++) stage.Frame(f);
        stage.Sync();
        return watch.Elapsed.TotalMilliseconds / frames;
    }

    static (string Hash, int Painted) OursCanvas(bool vector, float scale, int frames)
    {
        using var stage = new PaintStage(vector, scale);
        for (var f = 0; f < 30 + frames; f++) stage.Frame(f);
        return stage.Canvas();
    }

    /// <summary>Runs the peer for one row and returns the number after <paramref name="key"/> in what it printed
    /// (its frame time, or with "painted " the pixels it painted).</summary>
    static double Love(string dir, bool vector, float scale, int frames, string key = "frame_ms ")
    {
        var text = Peer.Output(dir, "love", ".", vector ? "vector" : "stamped", scale.ToString(CultureInfo.InvariantCulture),
            frames.ToString(CultureInfo.InvariantCulture), key == "frame_ms " ? "time" : "check");
        foreach (var line in text.Split('\n'))
            if (line.StartsWith(key, StringComparison.Ordinal))
                return double.Parse(line[key.Length..], CultureInfo.InvariantCulture);
        throw new InvalidOperationException($"love printed no \"{key.Trim()}\": " + text);
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        var n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
