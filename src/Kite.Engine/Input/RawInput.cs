using System.Numerics;

namespace Kite.Engine.Input;

/// <summary>A contact point as a touch screen reports it: an id that stays with the finger, and where it is.</summary>
public readonly record struct RawTouch(int Id, Vector2 Position, bool Canceled = false);

/// <summary>
/// What an input source reports for one frame, in framebuffer pixels with the origin top left (as the window
/// reports them). The input system turns it into screen coordinates, touches and button edges.
/// </summary>
public sealed class RawInput
{
    /// <summary>Filled in by the input system before the source reads: the frame being read.</summary>
    public int Frame { get; internal set; }

    /// <summary>Filled in by the input system before the source reads: the framebuffer size.</summary>
    public int ScreenWidth { get; internal set; }

    public int ScreenHeight { get; internal set; }

    public Vector2 MousePosition { get; set; }

    /// <summary>Left, right and middle button held.</summary>
    public bool[] MouseButtons { get; } = new bool[3];

    /// <summary>The key that turns the mouse into two mirrored fingers is held.</summary>
    public bool SecondFingerKey { get; set; }

    /// <summary>Points from a touch screen; empty without one.</summary>
    public List<RawTouch> Touches { get; } = [];

    public bool Focused { get; set; } = true;

    internal void Clear()
    {
        MousePosition = default;
        Array.Clear(MouseButtons);
        SecondFingerKey = false;
        Touches.Clear();
        Focused = true;
    }
}

/// <summary>Where input comes from: the window, or a script for tests and replays.</summary>
public interface IInputSource
{
    void Read(RawInput frame);
}
