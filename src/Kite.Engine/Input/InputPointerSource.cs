using Kite.Engine.Runtime;
using Kite.Engine.UI.Events;

namespace Kite.Engine.Input;

/// <summary>
/// Feeds the interface event system from the current runtime's input: the fingers while any touch the screen,
/// otherwise the mouse. Never both, since the mouse stands for the first finger on a touch screen (and for both
/// simulated fingers on a desktop), and listing both would press everything twice.
/// </summary>
public sealed class InputPointerSource : IPointerSource
{
    public static InputPointerSource Instance { get; } = new();

    public void GetPointers(List<PointerState> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (EngineRuntime.CurrentOrNull is not { } runtime) return;
        var input = InputSystem.For(runtime);
        input.Update();
        var fingers = false;
        foreach (var t in input.Touches)
        {
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            into.Add(new PointerState(t.FingerId, t.Position, Pressed: true));
            fingers = true;
        }
        if (fingers) return;
        var m = input.MousePosition;
        into.Add(new PointerState(PointerEventData.MouseId, new System.Numerics.Vector2(m.X, m.Y), input.GetMouseButton(0)));
    }
}
