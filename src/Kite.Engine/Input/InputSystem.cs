using System.Numerics;
using Kite.Engine.Runtime;

namespace Kite.Engine.Input;

/// <summary>
/// The pointer and touch state of one runtime, read once per frame before the behaviours update. The mouse is
/// the primary pointer. Touches come from a touch screen when there is one; on a desktop, holding the second-
/// finger key while the left button is down makes two fingers, the mouse and its mirror image about the
/// screen centre, so that two-finger play can be tried without a touch screen.
/// </summary>
public sealed class InputSystem
{
    readonly EngineRuntime _runtime;
    readonly RawInput _raw = new();
    readonly bool[] _held = new bool[3];
    readonly bool[] _pressed = new bool[3];
    readonly bool[] _released = new bool[3];
    readonly Dictionary<int, Vector2> _fingers = [];
    readonly HashSet<int> _ignored = [];
    readonly List<(int Id, Vector2 Position, bool Canceled)> _points = [];
    readonly List<Touch> _touches = [];
    readonly HashSet<int> _seen = [];
    readonly List<int> _gone = [];
    int _primaryFinger = -1;
    int _lastFrame = -1;

    InputSystem(EngineRuntime runtime)
    {
        _runtime = runtime;
        Source = new WindowInputSource(runtime);
        runtime.PreUpdate += Update;
    }

    /// <summary>The input of <paramref name="runtime"/>, made on first use; the player makes it at start-up so
    /// that input is read from the first frame on.</summary>
    public static InputSystem For(EngineRuntime runtime) => runtime.GetSystem(static r => new InputSystem(r));

    /// <summary>Where input is read from; the window by default.</summary>
    public IInputSource Source { get; set; }

    /// <summary>Replaces the source with a script and returns it.</summary>
    public ScriptedInput UseScripted()
    {
        var s = new ScriptedInput();
        Source = s;
        return s;
    }

    /// <summary>Off: only one finger is reported, the first one down, until it lifts.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Screen pixels, origin bottom left; z is always 0.</summary>
    public Vector3 MousePosition { get; private set; }

    public int TouchCount => _touches.Count;

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>A touch screen reported fingers at some point.</summary>
    public bool TouchSupported { get; private set; }

    public bool GetMouseButton(int button) => _held[Check(button)];

    public bool GetMouseButtonDown(int button) => _pressed[Check(button)];

    public bool GetMouseButtonUp(int button) => _released[Check(button)];

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Touch index {index} out of bounds: {_touches.Count} touches this frame.");
        return _touches[index];
    }

    /// <summary>Reads the source; runs once per frame (a second call in the same frame changes nothing).</summary>
    internal void Update()
    {
        var frame = _runtime.Time.FrameCount;
        if (frame == _lastFrame) return;
        _lastFrame = frame;

        _raw.Clear();
        _raw.Frame = frame;
        _raw.ScreenWidth = _runtime.Device.Width;
        _raw.ScreenHeight = _runtime.Device.Height;
        Source.Read(_raw);
        float w = _raw.ScreenWidth, h = _raw.ScreenHeight;

        for (var b = 0; b < 3; b++)
        {
            var was = _held[b];
            var now = _raw.MouseButtons[b];
            _held[b] = now;
            _pressed[b] = now && !was;
            _released[b] = !now && was;
        }
        var mouse = new Vector2(_raw.MousePosition.X, h - _raw.MousePosition.Y);
        MousePosition = new Vector3(mouse, 0);

        _points.Clear();
        if (_raw.Touches.Count > 0)
        {
            TouchSupported = true;
            foreach (var t in _raw.Touches) _points.Add((t.Id, new Vector2(t.Position.X, h - t.Position.Y), t.Canceled));
        }
        else if (_raw.SecondFingerKey && _held[0])
        {
            _points.Add((0, mouse, false));
            _points.Add((1, new Vector2(w, h) - mouse, false));
        }
        UpdateTouches(cancelAll: !_raw.Focused);
    }

    void UpdateTouches(bool cancelAll)
    {
        _touches.Clear();
        _seen.Clear();
        foreach (var (id, pos, canceled) in _points)
        {
            if (!_seen.Add(id)) continue; // a source that repeats an id: keep the first
            var known = _fingers.TryGetValue(id, out var last);
            if (canceled || cancelAll)
            {
                if (known) Report(new Touch(id, TouchPhase.Canceled, pos, pos - last));
                _fingers.Remove(id);
                continue;
            }
            if (known)
                Report(new Touch(id, pos == last ? TouchPhase.Stationary : TouchPhase.Moved, pos, pos - last));
            else
                Report(new Touch(id, TouchPhase.Began, pos, Vector2.Zero));
            _fingers[id] = pos;
        }
        // Into a kept list: this runs every frame, mostly with no finger at all.
        _gone.Clear();
        foreach (var id in _fingers.Keys)
            if (!_seen.Contains(id)) _gone.Add(id);
        foreach (var id in _gone)
        {
            var last = _fingers[id];
            _fingers.Remove(id);
            Report(new Touch(id, cancelAll ? TouchPhase.Canceled : TouchPhase.Ended, last, Vector2.Zero));
        }
        _touches.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));
    }

    void Report(in Touch t)
    {
        var over = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        if (!MultiTouchEnabled)
        {
            // The first finger down is followed; so is a finger already down when the switch is turned off.
            if (_primaryFinger < 0 && !over && !_ignored.Contains(t.FingerId)) _primaryFinger = t.FingerId;
            if (t.FingerId != _primaryFinger)
            {
                // A finger that came down beside the followed one stays unreported for its whole life.
                if (over) _ignored.Remove(t.FingerId);
                else _ignored.Add(t.FingerId);
                return;
            }
            if (over) _primaryFinger = -1;
        }
        else if (over) _ignored.Remove(t.FingerId);
        _touches.Add(t);
    }

    static int Check(int button) =>
        (uint)button < 3 ? button : throw new ArgumentOutOfRangeException(nameof(button), "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");
}
