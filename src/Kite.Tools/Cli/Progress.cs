using Kite.Engine.Logging;

namespace Kite.Tools.Cli;

/// <summary>"[3/10] what" lines for long work.</summary>
public sealed class Progress(string what, int total)
{
    int _done;

    public void Step(string item)
    {
        _done++;
        Log.Info($"[{_done}/{total}] {what} {item}");
    }
}
