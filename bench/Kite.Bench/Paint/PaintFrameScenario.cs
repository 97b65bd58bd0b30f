using System.Diagnostics;
using System.Globalization;
using Kite.Bench.Update;

namespace Kite.Bench.Paint;

/// <summary>
/// The frame cost of painting with a fast finger (60 points a frame), ours next to LÖVE 11.4 drawing the same
/// strokes into a Canvas, for vector and stamped strokes at brush scales 1 and 5. Rounds alternate which side
/// goes first; each side warms up for 30 frames, then times its frames and waits for the GPU at the end.
/// Needs a display (xvfb-run) and `love` on the path.
/// </summary>
public static class PaintFrameScenario
{
    public const string Command = "paint";

    public static int Run(string[] args, TextWriter output)
    {
        int runs = 5, frames = 240;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        var love = Directory.CreateTempSubdirectory("kite-love-paint-").FullName;
        try
        {
            foreach (var f in new[] { "main.lua", "conf.lua" })
                File.Copy(Path.Combine(PaintStage.RepoRoot, "bench/Kite.Bench/Paint/love", f), Path.Combine(love, f));
            File.Copy(Path.Combine(PaintStage.RepoRoot, "content/mainapp/bundles/mainapp_paint/pen.png"), Path.Combine(love, "pen.png"));
            output.WriteLine($"painting frame cost, {PaintStage.PointsPerFrame} points a frame, {frames} frames, {runs} rounds; load {File.ReadAllText("/proc/loadavg").Trim()}");
            output.WriteLine("| stroke | brush | ours ms/frame | LÖVE ms/frame | ours / LÖVE | per round (spread) |");
            output.WriteLine("|---|---|---|---|---|---|");
            foreach (var vector in new[] { true, false })
            foreach (var scale in new[] { 1f, 5f })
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

    static double Love(string dir, bool vector, float scale, int frames)
    {
        var text = Peer.Output(dir, "love", ".", vector ? "vector" : "stamped", scale.ToString(CultureInfo.InvariantCulture),
            frames.ToString(CultureInfo.InvariantCulture));
        foreach (var line in text.Split('\n'))
            if (line.StartsWith("frame_ms ", StringComparison.Ordinal))
                return double.Parse(line[9..], CultureInfo.InvariantCulture);
        throw new InvalidOperationException("love printed no timing: " + text);
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        var n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
