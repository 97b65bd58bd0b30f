using System.Collections;

namespace Kite.Lua;

/// <summary>The classes a host shows to scripts, each under its Lua module path; filled once, registered with
/// <see cref="LuaState.Register"/>.</summary>
public sealed class LuaRegistrationList : IEnumerable<(Type Type, string? Path)>
{
    readonly List<(Type, string?)> _entries = [];

    /// <summary>Adds a type; without a path it goes under its namespace and name.</summary>
    public LuaRegistrationList Add(Type type, string? luaPath = null)
    {
        _entries.Add((type, luaPath));
        return this;
    }

    public LuaRegistrationList Add<T>(string? luaPath = null) => Add(typeof(T), luaPath);

    public int Count => _entries.Count;

    public IEnumerator<(Type Type, string? Path)> GetEnumerator() => _entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
