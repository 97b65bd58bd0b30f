using System.Globalization;
using System.Text.RegularExpressions;

namespace Kite.Desktop.Tests.Tour;

/// <summary>
/// The sample app in a window, its games entered and left again and again: what each entry takes (render
/// textures, the textures of the bundles it loads) is given back, so the device's live textures and the
/// process's memory level off instead of growing with every game played.
/// </summary>
public sealed partial class WindowSoakTests : IDisposable
{
    const int Loops = 9;
    const int WarmUp = 3;

    readonly string _dir = Directory.CreateTempSubdirectory("kite-soak-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // Each loop enters the scratch card (a painter and its canvas) and the sorting game, plays a little, and goes home.
    static string Steps()
    {
        var lines = new List<string>
        {
            "wait home: ready", "frames 10",
            "tap 200 520", "wait home: downloaded ch_001", "tap 360 880", "wait home: downloaded ch_003",
        };
        for (var i = 0; i < Loops; i++)
        {
            lines.AddRange(["tap 200 520", "wait ch_001: ready", "drag 110 360 610 360 8", "drag 610 385 110 385 8", "frames 5",
                "tap 60 110", "wait home: ready", "frames 5"]);
            lines.AddRange(["tap 360 880", "wait ch_003: ready", "drag 140 420 360 1170 8", "frames 5", "tap 60 110",
                "wait home: ready", "frames 5"]);
            lines.Add("memory loop " + i);
        }
        lines.Add("quit");
        return string.Join("\n", lines) + "\n";
    }

    [GeneratedRegex(@"memory loop (\d+): rss ([0-9.]+) MB, managed [0-9.]+ MB, device textures (\d+)")]
    private static partial Regex MemoryLine();

    [Fact]
    public void Entering_the_games_again_and_again_in_a_window_levels_off()
    {
        SampleAppTourTests.BuildContent(_dir);
        var steps = Path.Combine(_dir, "soak.input");
        File.WriteAllText(steps, Steps());

        var (code, stdout, stderr) = ScriptedPlayer.RunProcess("--content", Path.Combine(_dir, "StreamingAssets"),
            "--serve", Path.Combine(_dir, "server"), "--data-dir", Path.Combine(_dir, "data"), "--fixed-dt", "0.05",
            "--frames", "6000", "--input", steps,
            "--shell", Path.Combine(ScriptedPlayer.RepoRoot(), "tests", "Kite.Desktop.Tests", "Tour", "shell.json"));

        Assert.True(code == 0, $"exit {code}\n{stdout}{stderr}");
        Assert.DoesNotContain("did not appear", stdout + stderr);
        var samples = MemoryLine().Matches(stdout)
            .Select(m => (Rss: double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), Textures: int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)))
            .ToList();
        Assert.Equal(Loops, samples.Count);
        var settled = samples.Skip(WarmUp).ToList();
        var report = string.Join(", ", samples.Select(s => $"{s.Rss:0.0} MB/{s.Textures}"));
        // Every loop ends on the same screen: the same textures are alive after each.
        Assert.True(settled.All(s => s.Textures == settled[0].Textures), "live textures after each loop: " + report);
        // A leaked canvas costs megabytes a loop; what is left is the allocator settling.
        Assert.True(Slope(settled.Select(s => s.Rss).ToList()) < 1.0, "resident memory after each loop: " + report);
    }

    /// <summary>The least-squares growth per sample.</summary>
    static double Slope(List<double> ys)
    {
        var n = ys.Count;
        var meanX = (n - 1) / 2.0;
        var meanY = ys.Average();
        double num = 0, den = 0;
        for (var i = 0; i < n; i++)
        {
            num += (i - meanX) * (ys[i] - meanY);
            den += (i - meanX) * (i - meanX);
        }
        return num / den;
    }
}
