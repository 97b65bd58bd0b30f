using System.Numerics;
using Kite.Engine.Runtime;

namespace Kite.Engine.Input;

/// <summary>Pointer and touch state of the current runtime, as of the start of this frame.</summary>
public static class Input
{
    static InputSystem System
    {
        get
        {
            var s = InputSystem.For(EngineRuntime.Current);
            s.Update(); // the first use in a frame may come before the system was hooked in
            return s;
        }
    }

    /// <summary>Held this frame: 0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => System.GetMouseButton(button);

    /// <summary>Went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => System.GetMouseButtonDown(button);

    /// <summary>Went up this frame.</summary>
    public static bool GetMouseButtonUp(int button) => System.GetMouseButtonUp(button);

    /// <summary>Screen pixels, origin bottom left.</summary>
    public static Vector3 MousePosition => System.MousePosition;

    /// <summary>How many fingers are on the screen.</summary>
    public static int TouchCount => System.TouchCount;

    /// <summary>A finger on the screen, from 0 to <c>TouchCount - 1</c>.</summary>
    public static Touch GetTouch(int index) => System.GetTouch(index);

    /// <summary>Every finger on the screen.</summary>
    public static Touch[] Touches => System.Touches.ToArray();

    /// <summary>Whether the device has a touch screen.</summary>
    public static bool TouchSupported => System.TouchSupported;

    /// <summary>Whether more than one finger is reported; off, only the first counts.</summary>
    public static bool MultiTouchEnabled
    {
        get => System.MultiTouchEnabled;
        set => System.MultiTouchEnabled = value;
    }
}
