using System.Globalization;
using System.Numerics;
using Kite.Engine.Input;
using Kite.Engine.Logging;
using Kite.Engine.Runtime;

namespace Kite.Desktop;

/// <summary>
/// Input played from a text file (`--input FILE`), so that a content CI can play an app through: one step a line,
/// positions in pixels of the logical screen from its top left, as a screenshot shows them.
/// <code>
/// wait home: ready        until a log line holds the text (at most 3000 frames)
/// tap X Y                 press, and release the frame after
/// drag X1 Y1 X2 Y2 [N]    press at the first point, move to the second over N frames (default 10), release
/// frames N                N frames with nothing
/// quit                    end the run, as closing the window does
/// </code>
/// Blank lines and lines starting with "#" are skipped. A wait that runs out is logged as an error and the
/// script goes on.
/// </summary>
public sealed class InputScript : ILogSink, IDisposable
{
    const int WaitLimit = 3000;

    readonly List<string[]> _steps = [];
    readonly ScriptedInput _input;
    readonly int _height;
    readonly Queue<Action<ScriptedInput>> _pending = new();
    readonly List<string> _seen = [];
    int _next;
    int _idle;
    string? _waitFor;
    int _waited;

    InputScript(ScriptedInput input, int height)
    {
        _input = input;
        _height = height;
    }

    /// <summary>Reads <paramref name="file"/>; a line it cannot read is a <see cref="FormatException"/> naming it.</summary>
    public static InputScript Load(string file, EngineRuntime runtime)
    {
        var script = new InputScript(InputSystem.For(runtime).UseScripted(), runtime.Platform.ScreenHeight);
        var number = 0;
        foreach (var raw in File.ReadAllLines(file))
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var ok = words[0] switch
            {
                "wait" => words.Length >= 2,
                "tap" => words.Length == 3 && Numbers(words, 1),
                "drag" => (words.Length is 5 or 6) && Numbers(words, 1),
                "frames" => words.Length == 2 && Numbers(words, 1),
                "quit" => words.Length == 1,
                _ => false,
            };
            if (!ok) throw new FormatException($"{file}:{number}: cannot read '{line}' (wait TEXT, tap X Y, drag X1 Y1 X2 Y2 [N], frames N, quit)");
            script._steps.Add(words[0] == "wait" ? ["wait", line[4..].Trim()] : words);
        }
        Log.AddSink(script);
        return script;
    }

    static bool Numbers(string[] words, int from) =>
        words.Skip(from).All(w => float.TryParse(w, NumberStyles.Float, CultureInfo.InvariantCulture, out _));

    static float F(string word) => float.Parse(word, NumberStyles.Float, CultureInfo.InvariantCulture);

    Vector2 At(string x, string y) => new(F(x), _height - F(y));

    /// <summary>True once a "quit" step has been played.</summary>
    public bool QuitRequested { get; private set; }

    // What was logged since the last wait ended: a line that comes before its wait step starts still counts.
    public void Write(in LogEntry entry)
    {
        lock (_seen)
        {
            if (_seen.Count >= 4096) _seen.RemoveRange(0, 1024);
            _seen.Add(entry.Message);
        }
    }

    /// <summary>Plays this frame's part, before the frame is stepped.</summary>
    public void BeforeFrame()
    {
        if (_pending.Count > 0)
        {
            _pending.Dequeue()(_input);
            return;
        }
        if (_idle > 0)
        {
            _idle--;
            return;
        }
        if (_waitFor is not null)
        {
            bool found;
            lock (_seen) found = _seen.Any(m => m.Contains(_waitFor, StringComparison.Ordinal));
            if (found)
            {
                _waitFor = null;
                lock (_seen) _seen.Clear();
            }
            else if (++_waited > WaitLimit)
            {
                Log.Error($"input script: '{_waitFor}' did not appear in {WaitLimit} frames");
                _waitFor = null;
            }
            return;
        }
        if (_next >= _steps.Count) return;
        var step = _steps[_next++];
        switch (step[0])
        {
            case "wait":
                _waitFor = step[1];
                _waited = 0;
                break;
            case "tap":
                var p = At(step[1], step[2]);
                _input.Press(p);
                _pending.Enqueue(i => i.Release());
                break;
            case "drag":
                var from = At(step[1], step[2]);
                var to = At(step[3], step[4]);
                var n = step.Length == 6 ? Math.Max(1, (int)F(step[5])) : 10;
                _input.Press(from);
                for (var k = 1; k <= n; k++)
                {
                    var t = k / (float)n;
                    _pending.Enqueue(i => i.Move(Vector2.Lerp(from, to, t)));
                }
                _pending.Enqueue(i => i.Release());
                break;
            case "frames":
                _idle = Math.Max(0, (int)F(step[1]));
                break;
            case "quit":
                Log.Info("input script: done");
                QuitRequested = true;
                break;
        }
    }

    public void Dispose() => Log.RemoveSink(this);
}
