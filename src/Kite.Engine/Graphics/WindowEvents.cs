using System.Numerics;

namespace Kite.Engine.Graphics;

/// <summary>What the window reported since the last poll.</summary>
public readonly record struct WindowEvents(
    bool CloseRequested,
    bool Focused,
    bool Minimized,
    Vector2 MousePosition,
    bool MouseLeftDown,
    bool MouseRightDown);
