/*
 * Holds one state per pointer id, edited by calling code and copied out whole by GetPointers, so a
 * pointer stays pressed until Set or Remove changes it.
 */
using System.Numerics;

namespace Kite.Engine.UI.Events;

/// <summary>Pointers set by code: scripted input for tests and automated runs.</summary>
public sealed class ManualPointerSource : IPointerSource
{
    readonly List<PointerState> _pointers = [];

    public void Set(int pointerId, Vector2 position, bool pressed)
    {
        var i = _pointers.FindIndex(p => p.PointerId == pointerId);
        var state = new PointerState(pointerId, position, pressed);
        // Replacing in place keeps each id listed once.
        if (i >= 0) _pointers[i] = state;
        else _pointers.Add(state);
    }

    public void Remove(int pointerId) => _pointers.RemoveAll(p => p.PointerId == pointerId);

    public void Clear() => _pointers.Clear();

    public void GetPointers(List<PointerState> into) => into.AddRange(_pointers);
}
