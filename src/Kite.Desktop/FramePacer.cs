using System.Diagnostics;

namespace Kite.Desktop;

/// <summary>Keeps a headless run on real time near the target frame rate (a window paces itself).</summary>
internal sealed class FramePacer
{
    readonly Stopwatch _watch = Stopwatch.StartNew();
    double _next;

    public void Wait(int targetFrameRate)
    {
        if (targetFrameRate <= 0) return;
        _next += 1.0 / targetFrameRate;
        var ahead = _next - _watch.Elapsed.TotalSeconds;
        if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        else if (ahead < -0.25) _next = _watch.Elapsed.TotalSeconds; // fell behind: don't try to catch up
    }
}
