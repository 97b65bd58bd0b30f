using System.Numerics;
using Kite.Engine.Input;
using Kite.Engine.Runtime;

namespace Kite.Engine.UI.Events;

/// <summary>
/// The engine's input as pointers: the fingers while any touch is on the screen, else the mouse (left button).
/// Positions are scaled from the device's pixels to the screen's.
/// </summary>
public sealed class InputPointerSource(EngineRuntime runtime) : IPointerSource
{
    public void GetPointers(List<PointerState> into)
    {
        var input = InputSystem.For(runtime);
        var scale = Scale();
        if (input.TouchCount > 0)
        {
            foreach (var t in input.Touches)
            {
                var down = t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
                into.Add(new PointerState(t.FingerId, t.Position * scale, down));
            }
            return;
        }
        var m = input.MousePosition;
        into.Add(new PointerState(PointerEventData.MouseId, new Vector2(m.X, m.Y) * scale, input.GetMouseButton(0)));
    }

    Vector2 Scale()
    {
        var d = runtime.Device;
        var p = runtime.Platform;
        return d.Width > 0 && d.Height > 0 ? new Vector2((float)p.ScreenWidth / d.Width, (float)p.ScreenHeight / d.Height) : Vector2.One;
    }
}
