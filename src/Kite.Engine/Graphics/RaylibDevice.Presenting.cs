using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kite.Engine.Graphics;

/// <summary>
/// Presenting a frame. Under software GL the swap waits until the frame has been rasterised, which is most of a
/// busy frame; a hardware driver returns at once and lets the CPU run ahead. To get the same overlap, a frame
/// that has no time to spare is handed to the rasteriser (glFlush) and swapped only when the next frame first
/// draws, so that the next frame's scripts, culling and sorting run while this one is rasterised. A frame with
/// time left before its target rate is swapped at once, then waits. The first frame is always swapped at once:
/// the window shows something as soon as it can.
/// </summary>
public sealed partial class RaylibDevice
{
    bool _swapPending;
    PendingClear? _pendingClear;
    double _lastPresent = double.NaN;
    // glFlush of the current context, when the system's GL library offers it; without it every swap is immediate.
    readonly unsafe delegate* unmanaged<void> _glFlush;

    unsafe void Present(int targetFrameRate)
    {
        var budget = targetFrameRate > 0 ? 1.0 / targetFrameRate : 0;
        var spare = budget > 0 && !double.IsNaN(_lastPresent) && Raylib.GetTime() - _lastPresent < budget;
        if (spare || double.IsNaN(_lastPresent) || _glFlush == null)
        {
            Raylib.SwapScreenBuffer();
            if (budget > 0 && !double.IsNaN(_lastPresent))
            {
                var left = budget - (Raylib.GetTime() - _lastPresent);
                if (left > 0) Raylib.WaitTime(left);
            }
        }
        else
        {
            _glFlush();
            _swapPending = true;
        }
        _lastPresent = Raylib.GetTime();
        Raylib.PollInputEvents();
    }

    /// <summary>Swaps the frame still waiting to be presented, then makes the clear that waited for it; called
    /// before anything draws, reads or binds another framebuffer.</summary>
    void CompletePresent()
    {
        if (!_swapPending) return;
        _swapPending = false;
        Raylib.SwapScreenBuffer();
        if (_pendingClear is not { } c) return;
        _pendingClear = null;
        Clear(c.ClearColor, c.Color, c.Viewport);
    }

    /// <summary>A clear held back until the swap. Our own struct: a tuple over our types would be compiled at
    /// every start.</summary>
    readonly struct PendingClear(bool clearColor, Kite.Engine.Mathematics.Color color, (int X, int Y, int W, int H)? viewport)
    {
        public readonly bool ClearColor = clearColor;
        public readonly Kite.Engine.Mathematics.Color Color = color;
        public readonly (int X, int Y, int W, int H)? Viewport = viewport;
    }

    /// <summary>glFlush of the system's GL library (0 when it has none), which is loaded before the first window
    /// opens and held to the end of the process. The window library loads the GL library with each window and lets
    /// go of it when the window closes; let go by us too, the driver was loaded anew for every window, which after a
    /// few hundred windows in one process (the tests open many) stopped opening any, and raylib, which goes on
    /// after a window that failed to open, then called into where the last one's GL library had been: a crash
    /// instead of an error. Held, a window that fails calls GL without a context, which does nothing.</summary>
    static readonly Lazy<nint> s_glFlush = new(LoadGlFlush);

    static nint LoadGlFlush()
    {
        var name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, out var library)) return 0;
        if (NativeLibrary.TryGetExport(library, "glFlush", out var flush)) return flush;
        NativeLibrary.Free(library);
        return 0;
    }
}
