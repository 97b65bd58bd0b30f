namespace Kite.Lua.Binding;

/// <summary>
/// The .NET objects that Lua userdata stand for, by slot number. A reference-typed object has at most one live
/// slot (so the same object pushes as the same userdata); enum values are looked up by value. A slot is freed by
/// its userdata's __gc.
/// </summary>
internal sealed class ObjectHandles
{
    object?[] _objects = new object?[64];
    readonly Stack<int> _free = new();
    int _next = 1;
    readonly Dictionary<object, int> _byReference = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<object, int> _byValue = [];

    public int Count { get; private set; }

    public object? this[int slot] => (uint)slot < (uint)_objects.Length ? _objects[slot] : null;

    /// <summary>The slot an object already has, if its userdata may still be alive.</summary>
    public bool TryGetSlot(object o, out int slot) =>
        (o is Enum ? _byValue : _byReference).TryGetValue(o, out slot);

    /// <summary>A new slot; <paramref name="identity"/> records it for <see cref="TryGetSlot"/>.</summary>
    public int Add(object o, bool identity)
    {
        var slot = _free.Count > 0 ? _free.Pop() : _next++;
        if (slot >= _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
        _objects[slot] = o;
        Count++;
        if (identity) (o is Enum ? _byValue : _byReference)[o] = slot;
        return slot;
    }

    public void Free(int slot)
    {
        var o = this[slot];
        if (o is null) return;
        _objects[slot] = null;
        _free.Push(slot);
        Count--;
        var map = o is Enum ? _byValue : _byReference;
        if (map.TryGetValue(o, out var current) && current == slot) map.Remove(o);
    }

    public void Clear()
    {
        Array.Clear(_objects);
        _free.Clear();
        _next = 1;
        Count = 0;
        _byReference.Clear();
        _byValue.Clear();
    }
}
