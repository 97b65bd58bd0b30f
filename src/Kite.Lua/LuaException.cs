namespace Kite.Lua;

/// <summary>A failure of the Lua layer itself (a missing library, a state used after it was closed).</summary>
public class LuaException(string message) : Exception(message);

/// <summary>Misuse by a script: becomes a Lua error at the boundary, naming the member and argument.</summary>
public sealed class LuaScriptException(string message) : LuaException(message);
