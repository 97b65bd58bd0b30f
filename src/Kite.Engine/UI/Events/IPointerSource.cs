using System.Numerics;

namespace Kite.Engine.UI.Events;

/// <summary>
/// One pointer as the input reports it this frame: the mouse (<see cref="PointerEventData.MouseId"/>) or a
/// finger (its finger id, 0 and up). Positions are screen pixels with the origin at the bottom left.
/// </summary>
public readonly record struct PointerState(int PointerId, Vector2 Position, bool Pressed)
{
    public bool IsTouch => PointerId >= 0;
}

/// <summary>Where the event system reads its pointers from. The mouse is listed whenever there is one;
/// a finger while it touches (a finger missing from the list has been lifted).</summary>
public interface IPointerSource
{
    void GetPointers(List<PointerState> into);
}
