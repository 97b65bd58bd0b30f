namespace Kite.Lua;

// Compiling without running: how tools check the syntax of scripts on the runtime the app uses.
public sealed unsafe partial class LuaState
{
    /// <summary>Compiles a chunk and throws the function away; false and the compiler's message ("name:line:
    /// what") when it does not compile. Nothing runs and nothing is logged.</summary>
    public bool TryCompile(byte[] code, string chunkName, out string? error)
    {
        ArgumentNullException.ThrowIfNull(code);
        CheckOpen();
        if (code.Length > 0 && code[0] == 0x1B)
        {
            error = $"{chunkName.TrimStart('@', '=')}: binary chunks are not accepted";
            return false;
        }
        var L = ActiveL;
        var top = Api.lua_gettop(L);
        var status = Api.luaL_loadbuffer_managed(L, code, chunkName.StartsWith('@') || chunkName.StartsWith('=') ? chunkName : "=" + chunkName);
        error = status == 0 ? null : Api.tostring(L, -1) ?? "syntax error";
        Api.lua_settop(L, top);
        return status == 0;
    }
}
