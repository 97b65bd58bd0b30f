using System.Numerics;

namespace Kite.Engine.Input;

/// <summary>
/// Input played from a script, for tests: press, move and release the mouse, put fingers down, move, lift or
/// cancel them, now or at given frames. Positions are screen pixels with the origin bottom left, as scripts see them.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly bool[] _buttons = new bool[3];
    readonly SortedDictionary<int, (Vector2 Position, bool Canceled)> _fingers = [];
    readonly List<(int Frame, Action<ScriptedInput> Step)> _plan = [];
    Vector2 _mouse;

    public bool SecondFingerKey { get; set; }

    public bool Focused { get; set; } = true;

    /// <summary>Runs <paramref name="step"/> just before input is read on frame <paramref name="frame"/>.</summary>
    public ScriptedInput At(int frame, Action<ScriptedInput> step)
    {
        ArgumentNullException.ThrowIfNull(step);
        _plan.Add((frame, step));
        return this;
    }

    public ScriptedInput Press(Vector2 position, int button = 0)
    {
        _mouse = position;
        _buttons[CheckButton(button)] = true;
        return this;
    }

    public ScriptedInput Move(Vector2 position)
    {
        _mouse = position;
        return this;
    }

    public ScriptedInput Release(int button = 0)
    {
        _buttons[CheckButton(button)] = false;
        return this;
    }

    public ScriptedInput TouchDown(int fingerId, Vector2 position)
    {
        if (_fingers.ContainsKey(fingerId)) throw new InvalidOperationException($"Finger {fingerId} is already down.");
        _fingers[fingerId] = (position, false);
        return this;
    }

    public ScriptedInput TouchMove(int fingerId, Vector2 position)
    {
        if (!_fingers.ContainsKey(fingerId)) throw new InvalidOperationException($"Finger {fingerId} is not down.");
        _fingers[fingerId] = (position, false);
        return this;
    }

    public ScriptedInput TouchUp(int fingerId)
    {
        if (!_fingers.Remove(fingerId)) throw new InvalidOperationException($"Finger {fingerId} is not down.");
        return this;
    }

    /// <summary>The finger is reported as cancelled on the next frame, then gone.</summary>
    public ScriptedInput TouchCancel(int fingerId)
    {
        if (!_fingers.TryGetValue(fingerId, out var f)) throw new InvalidOperationException($"Finger {fingerId} is not down.");
        _fingers[fingerId] = (f.Position, true);
        return this;
    }

    public void Read(RawInput frame)
    {
        for (var i = 0; i < _plan.Count; i++)
        {
            if (_plan[i].Frame > frame.Frame) continue;
            var step = _plan[i].Step;
            _plan.RemoveAt(i--);
            step(this);
        }
        var h = frame.ScreenHeight;
        frame.MousePosition = new Vector2(_mouse.X, h - _mouse.Y);
        _buttons.CopyTo(frame.MouseButtons, 0);
        frame.SecondFingerKey = SecondFingerKey;
        frame.Focused = Focused;
        foreach (var (id, f) in _fingers)
            frame.Touches.Add(new RawTouch(id, new Vector2(f.Position.X, h - f.Position.Y), f.Canceled));
        foreach (var id in _fingers.Where(kv => kv.Value.Canceled).Select(kv => kv.Key).ToArray()) _fingers.Remove(id);
    }

    static int CheckButton(int button) =>
        (uint)button < 3 ? button : throw new ArgumentOutOfRangeException(nameof(button), "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");
}
