using Kite.Lua.Native;

namespace Kite.Lua;

/// <summary>A Lua value kept alive from C# through a registry reference.</summary>
public abstract unsafe class LuaReference : IDisposable
{
    int _ref;

    internal LuaReference(LuaState owner, nint L, int idx)
    {
        Owner = owner;
        owner.Api.lua_pushvalue(L, idx);
        Pointer = owner.Api.lua_topointer(L, -1);
        _ref = owner.RefTop(L);
        owner.LiveReferences++;
    }

    internal LuaState Owner { get; }

    /// <summary>The Lua object's address: equal for two references to the same function or table.</summary>
    internal nint Pointer { get; }

    protected bool Released => _ref <= 0;

    /// <summary>Whether both references hold the same Lua object of the same state.</summary>
    public bool RefersToSameValue(LuaReference other) => ReferenceEquals(Owner, other.Owner) && Pointer == other.Pointer;

    internal void Push(nint L) => Owner.Api.lua_rawgeti(L, Lua51.LUA_REGISTRYINDEX, _ref);

    public void Dispose()
    {
        if (_ref > 0) Owner.ReleaseRef(_ref);
        _ref = 0;
        GC.SuppressFinalize(this);
    }

    ~LuaReference()
    {
        if (_ref > 0) Owner.ReleaseRef(_ref);
    }
}
