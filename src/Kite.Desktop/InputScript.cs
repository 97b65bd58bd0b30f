using System.Globalization;
using System.Numerics;
using Kite.Engine.Graphics;
using Kite.Engine.Input;
using Kite.Engine.Logging;
using Kite.Engine.Runtime;

namespace Kite.Desktop;

/// <summary>
/// Input played from a text file (`--input FILE`), so that a content CI can play an app through: one step a line,
/// positions in pixels of the logical screen from its top left, as a screenshot shows them.
/// <code>
/// wait home: ready        until a log line holds the text (at most 3000 frames, and at least 30 s)
/// tap X Y                 press, and release the frame after
/// drag X1 Y1 X2 Y2 [N]    press at the first point, move to the second over N frames (default 10), release
/// frames N                N frames with nothing
/// measure N LABEL         time the next N frames (while the following steps play) and log their mean and worst;
///                         they run unpaced, so what is timed is the frame's own cost
/// memory LABEL            log the process's resident memory, the managed heap and the device's live textures
///                         (after a full collection), to see whether a loop of the app levels off
/// quit                    end the run, as closing the window does (after a measure still running has logged)
/// </code>
/// Blank lines and lines starting with "#" are skipped. A wait that runs out is logged as an error and the
/// script goes on.
/// </summary>
public sealed class InputScript : ILogSink, IDisposable
{
    const int WaitLimit = 3000;
    // Work on other threads (downloads, file reads) takes real time while the frames of a fixed clock run on
    // unpaced: a wait runs out only once both the frames and this time have passed.
    static readonly TimeSpan WaitTimeLimit = TimeSpan.FromSeconds(30);

    readonly List<string[]> _steps = [];
    readonly ScriptedInput _input;
    readonly int _height;
    readonly Queue<Action<ScriptedInput>> _pending = new();
    readonly List<string> _seen = [];
    int _next;
    int _idle;
    string? _waitFor;
    int _waited;
    long _waitStarted;

    readonly IGraphicsDevice _device;

    InputScript(ScriptedInput input, int height, IGraphicsDevice device)
    {
        _input = input;
        _height = height;
        _device = device;
    }

    /// <summary>Reads <paramref name="file"/>; a line it cannot read is a <see cref="FormatException"/> naming it.</summary>
    public static InputScript Load(string file, EngineRuntime runtime)
    {
        var script = new InputScript(InputSystem.For(runtime).UseScripted(), runtime.Platform.ScreenHeight, runtime.Device);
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
                "measure" => words.Length >= 3 && Numbers(words[..2], 1),
                "memory" => words.Length >= 2,
                _ => false,
            };
            if (!ok) throw new FormatException($"{file}:{number}: cannot read '{line}' (wait TEXT, tap X Y, drag X1 Y1 X2 Y2 [N], frames N, measure N LABEL, memory LABEL, quit)");
            script._steps.Add(words[0] switch
            {
                "wait" => ["wait", line[4..].Trim()],
                "measure" => ["measure", words[1], string.Join(' ', words[2..])],
                "memory" => ["memory", string.Join(' ', words[1..])],
                _ => words,
            });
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

    readonly System.Diagnostics.Stopwatch _clock = new();
    readonly List<double> _frameMs = [];
    int _measure;
    int _pacedRate;
    string _measureLabel = "";

    /// <summary>Plays this frame's part, before the frame is stepped.</summary>
    public void BeforeFrame()
    {
        TimeFrame();
        Play();
    }

    // The time since the last call is one whole frame: its step, drawing and presenting.
    void TimeFrame()
    {
        if (_measure <= 0) return;
        if (_clock.IsRunning) _frameMs.Add(_clock.Elapsed.TotalMilliseconds);
        _clock.Restart();
        if (_frameMs.Count < _measure) return;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"input script: {_measureLabel}: {_frameMs.Count} frames, mean {_frameMs.Average():0.00} ms, worst {_frameMs.Max():0.00} ms"));
        _measure = 0;
        _frameMs.Clear();
        _clock.Reset();
        Kite.Engine.Platform.Application.TargetFrameRate = _pacedRate;
    }

    void Play()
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
            else if (++_waited > WaitLimit && System.Diagnostics.Stopwatch.GetElapsedTime(_waitStarted) > WaitTimeLimit)
            {
                Log.Error($"input script: '{_waitFor}' did not appear in {_waited} frames ({WaitTimeLimit.TotalSeconds:0} s)");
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
                _waitStarted = System.Diagnostics.Stopwatch.GetTimestamp();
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
            case "memory":
                LogMemory(step[1]);
                Play(); // takes no frame of its own
                break;
            case "quit":
                if (_measure > 0)
                {
                    _next--; // a measure still running is logged first
                    return;
                }
                Log.Info("input script: done");
                QuitRequested = true;
                break;
            case "measure":
                _measure = Math.Max(1, (int)F(step[1]));
                _measureLabel = step[2];
                _pacedRate = Kite.Engine.Platform.Application.TargetFrameRate;
                Kite.Engine.Platform.Application.TargetFrameRate = -1;
                _frameMs.Clear();
                _clock.Restart();
                Play(); // takes no frame of its own
                break;
        }
    }

    void LogMemory(string label)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"input script: memory {label}: rss {process.WorkingSet64 / (1024.0 * 1024):0.0} MB, managed {GC.GetTotalMemory(false) / (1024.0 * 1024):0.0} MB, device textures {_device.LiveTextureCount}"));
    }

    public void Dispose() => Log.RemoveSink(this);
}
