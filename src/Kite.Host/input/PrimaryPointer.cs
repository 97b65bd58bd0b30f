using System.Numerics;
using Kite.Engine.Input;
using EngineInput = Kite.Engine.Input.Input;

namespace Kite.Host.Input;

/// <summary>
/// The one pointer that single-pointer input follows this frame: the first finger while fingers are on the
/// screen (as a phone reports a tap), else the mouse's left button.
/// </summary>
internal readonly record struct PrimaryPointer(bool Down, bool Held, bool Up, Vector2 Position)
{
    public static PrimaryPointer Now
    {
        get
        {
            if (EngineInput.TouchCount > 0)
            {
                var t = EngineInput.GetTouch(0);
                var over = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                return new PrimaryPointer(t.Phase == TouchPhase.Began, !over, over, t.Position);
            }
            var m = EngineInput.MousePosition;
            return new PrimaryPointer(EngineInput.GetMouseButtonDown(0), EngineInput.GetMouseButton(0),
                EngineInput.GetMouseButtonUp(0), new Vector2(m.X, m.Y));
        }
    }
}
