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

    public static int TouchCount => System.TouchCount;

    public static Touch GetTouch(int index) => System.GetTouch(index);

    public static Touch[] Touches => System.Touches.ToArray();

    public static bool TouchSupported => System.TouchSupported;

    public static bool MultiTouchEnabled
    {
        get => System.MultiTouchEnabled;
        set => System.MultiTouchEnabled = value;
    }
}
