namespace Kite.Lua.Native;

/// <summary>
/// The Lua 5.1 C API (lua.h, lauxlib.h, lualib.h) as function pointers into one loaded library, so that LuaJIT
/// and PUC Lua, which share this API, can be chosen at run time. C names are kept; C types are noted.
/// Only the calls that cannot raise a Lua error (apart from running out of memory) are used outside a
/// protected call; lua_gettable/lua_settable/lua_getfield/lua_setfield/lua_error/luaL_error are left out on purpose
/// (lua_error's address is only handed to the native stubs, which jump to it after the managed frame has returned).
/// Calls that neither allocate nor can run a collection (so never call back into C# through __gc) skip the GC
/// transition; everything that may allocate keeps it.
/// </summary>
#pragma warning disable IDE1006 // C names
internal sealed unsafe class Lua51
{
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    public const int LUA_MULTRET = -1;

    public const int LUA_OK = 0, LUA_YIELD = 1, LUA_ERRRUN = 2, LUA_ERRSYNTAX = 3, LUA_ERRMEM = 4, LUA_ERRERR = 5;

    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;

    public const int LUA_GCSTOP = 0, LUA_GCRESTART = 1, LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3, LUA_GCCOUNTB = 4, LUA_GCSTEP = 5;

    public const int LUA_NOREF = -2, LUA_REFNIL = -1;

    public Lua51(LuaLibrary library)
    {
        Library = library;
        luaL_newstate = (delegate* unmanaged<nint>)Get("luaL_newstate");
        lua_close = (delegate* unmanaged<nint, void>)Get("lua_close");
        lua_gettop = (delegate* unmanaged[SuppressGCTransition]<nint, int>)Get("lua_gettop");
        lua_settop = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)Get("lua_settop");
        lua_pushvalue = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)Get("lua_pushvalue");
        lua_remove = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)Get("lua_remove");
        lua_insert = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)Get("lua_insert");
        lua_checkstack = (delegate* unmanaged<nint, int, int>)Get("lua_checkstack");
        lua_type = (delegate* unmanaged[SuppressGCTransition]<nint, int, int>)Get("lua_type");
        lua_toboolean = (delegate* unmanaged[SuppressGCTransition]<nint, int, int>)Get("lua_toboolean");
        lua_tonumber = (delegate* unmanaged[SuppressGCTransition]<nint, int, double>)Get("lua_tonumber");
        lua_tolstring = (delegate* unmanaged<nint, int, nuint*, byte*>)Get("lua_tolstring");
        lua_objlen = (delegate* unmanaged[SuppressGCTransition]<nint, int, nuint>)Get("lua_objlen");
        lua_touserdata = (delegate* unmanaged[SuppressGCTransition]<nint, int, void*>)Get("lua_touserdata");
        lua_topointer = (delegate* unmanaged[SuppressGCTransition]<nint, int, nint>)Get("lua_topointer");
        lua_rawequal = (delegate* unmanaged[SuppressGCTransition]<nint, int, int, int>)Get("lua_rawequal");
        lua_pushnil = (delegate* unmanaged[SuppressGCTransition]<nint, void>)Get("lua_pushnil");
        lua_pushnumber = (delegate* unmanaged[SuppressGCTransition]<nint, double, void>)Get("lua_pushnumber");
        lua_pushlstring = (delegate* unmanaged<nint, byte*, nuint, void>)Get("lua_pushlstring");
        lua_pushcclosure = (delegate* unmanaged<nint, nint, int, void>)Get("lua_pushcclosure");
        lua_pushboolean = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)Get("lua_pushboolean");
        lua_pushlightuserdata = (delegate* unmanaged[SuppressGCTransition]<nint, nint, void>)Get("lua_pushlightuserdata");
        lua_rawget = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)Get("lua_rawget");
        lua_rawgeti = (delegate* unmanaged[SuppressGCTransition]<nint, int, int, void>)Get("lua_rawgeti");
        lua_createtable = (delegate* unmanaged<nint, int, int, void>)Get("lua_createtable");
        lua_newuserdata = (delegate* unmanaged<nint, nuint, void*>)Get("lua_newuserdata");
        lua_getmetatable = (delegate* unmanaged[SuppressGCTransition]<nint, int, int>)Get("lua_getmetatable");
        lua_rawset = (delegate* unmanaged<nint, int, void>)Get("lua_rawset");
        lua_rawseti = (delegate* unmanaged<nint, int, int, void>)Get("lua_rawseti");
        lua_setmetatable = (delegate* unmanaged<nint, int, int>)Get("lua_setmetatable");
        lua_pcall = (delegate* unmanaged<nint, int, int, int, int>)Get("lua_pcall");
        lua_gc = (delegate* unmanaged<nint, int, int, int>)Get("lua_gc");
        lua_next = (delegate* unmanaged<nint, int, int>)Get("lua_next");
        luaL_loadbuffer = (delegate* unmanaged<nint, byte*, nuint, byte*, int>)Get("luaL_loadbuffer");
        lua_getstack = (delegate* unmanaged<nint, int, lua_Debug*, int>)Get("lua_getstack");
        lua_getinfo = (delegate* unmanaged<nint, byte*, lua_Debug*, int>)Get("lua_getinfo");
        luaL_ref = (delegate* unmanaged<nint, int, int>)Get("luaL_ref");
        lua_error = Get("lua_error");
        lua_getallocf = (delegate* unmanaged[SuppressGCTransition]<nint, nint*, nint>)Get("lua_getallocf");
        lua_setallocf = (delegate* unmanaged[SuppressGCTransition]<nint, nint, nint, void>)Get("lua_setallocf");
        lua_sethook = (delegate* unmanaged<nint, nint, int, int, int>)Get("lua_sethook");
        luaL_unref = (delegate* unmanaged<nint, int, int, void>)Get("luaL_unref");
    }

    public LuaLibrary Library { get; }

    nint Get(string name) => Library.GetExport(name);

    // lua_State *luaL_newstate (void);
    public readonly delegate* unmanaged<nint> luaL_newstate;
    // void lua_close (lua_State *L);
    public readonly delegate* unmanaged<nint, void> lua_close;
    // int lua_gettop (lua_State *L);
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int> lua_gettop;
    // void lua_settop (lua_State *L, int idx);
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> lua_settop;
    // void lua_pushvalue (lua_State *L, int idx);
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> lua_pushvalue;
    // void lua_remove (lua_State *L, int idx);
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> lua_remove;
    // void lua_insert (lua_State *L, int idx);
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> lua_insert;
    // int lua_checkstack (lua_State *L, int sz);
    public readonly delegate* unmanaged<nint, int, int> lua_checkstack;
    // int lua_type (lua_State *L, int idx);
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, int> lua_type;
    // int lua_toboolean (lua_State *L, int idx);
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, int> lua_toboolean;
    // lua_Number lua_tonumber (lua_State *L, int idx);
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, double> lua_tonumber;
    // const char *lua_tolstring (lua_State *L, int idx, size_t *len); converts numbers in place, never calls __tostring
    public readonly delegate* unmanaged<nint, int, nuint*, byte*> lua_tolstring;
    // size_t lua_objlen (lua_State *L, int idx);
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, nuint> lua_objlen;
    // void *lua_touserdata (lua_State *L, int idx);
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void*> lua_touserdata;
    // const void *lua_topointer (lua_State *L, int idx);
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, nint> lua_topointer;
    // int lua_rawequal (lua_State *L, int idx1, int idx2);
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, int, int> lua_rawequal;
    // void lua_pushnil (lua_State *L);
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, void> lua_pushnil;
    // void lua_pushnumber (lua_State *L, lua_Number n);
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, double, void> lua_pushnumber;
    // void lua_pushlstring (lua_State *L, const char *s, size_t len);
    public readonly delegate* unmanaged<nint, byte*, nuint, void> lua_pushlstring;
    // void lua_pushcclosure (lua_State *L, lua_CFunction fn, int n);
    public readonly delegate* unmanaged<nint, nint, int, void> lua_pushcclosure;
    // void lua_pushboolean (lua_State *L, int b);
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> lua_pushboolean;
    // void lua_pushlightuserdata (lua_State *L, void *p);
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, nint, void> lua_pushlightuserdata;
    // void lua_rawget (lua_State *L, int idx);
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, void> lua_rawget;
    // void lua_rawgeti (lua_State *L, int idx, int n);
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, int, void> lua_rawgeti;
    // void lua_createtable (lua_State *L, int narr, int nrec);
    public readonly delegate* unmanaged<nint, int, int, void> lua_createtable;
    // void *lua_newuserdata (lua_State *L, size_t sz);
    public readonly delegate* unmanaged<nint, nuint, void*> lua_newuserdata;
    // int lua_getmetatable (lua_State *L, int objindex);
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, int, int> lua_getmetatable;
    // void lua_rawset (lua_State *L, int idx); raises only for a nil or NaN key, which we never push
    public readonly delegate* unmanaged<nint, int, void> lua_rawset;
    // void lua_rawseti (lua_State *L, int idx, int n);
    public readonly delegate* unmanaged<nint, int, int, void> lua_rawseti;
    // int lua_setmetatable (lua_State *L, int objindex);
    public readonly delegate* unmanaged<nint, int, int> lua_setmetatable;
    // int lua_pcall (lua_State *L, int nargs, int nresults, int errfunc);
    public readonly delegate* unmanaged<nint, int, int, int, int> lua_pcall;
    // int lua_gc (lua_State *L, int what, int data);
    public readonly delegate* unmanaged<nint, int, int, int> lua_gc;
    // int lua_next (lua_State *L, int idx); only raises for a key not in the table, which we never pass
    public readonly delegate* unmanaged<nint, int, int> lua_next;
    // int luaL_loadbuffer (lua_State *L, const char *buff, size_t sz, const char *name);
    public readonly delegate* unmanaged<nint, byte*, nuint, byte*, int> luaL_loadbuffer;
    // int luaL_ref (lua_State *L, int t);
    public readonly delegate* unmanaged<nint, int, int> luaL_ref;
    // void luaL_unref (lua_State *L, int t, int ref);
    public readonly delegate* unmanaged<nint, int, int, void> luaL_unref;

    // Helpers that lua.h defines as macros.
    public void lua_pop(nint L, int n) => lua_settop(L, -n - 1);
    // int lua_error (lua_State *L); never called from C#: it unwinds, so only native code may jump to it
    public readonly nint lua_error;
    // lua_Alloc lua_getallocf (lua_State *L, void **ud);
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, nint*, nint> lua_getallocf;
    // void lua_setallocf (lua_State *L, lua_Alloc f, void *ud);
    public readonly delegate* unmanaged[SuppressGCTransition]<nint, nint, nint, void> lua_setallocf;
    // int lua_sethook (lua_State *L, lua_Hook f, int mask, int count); LuaJIT keeps one hook for all threads,
    // PUC Lua one per thread (new threads take their creator's)
    public readonly delegate* unmanaged<nint, nint, int, int, int> lua_sethook;
    public const int LUA_MASKCOUNT = 8;

    // int lua_getstack (lua_State *L, int level, lua_Debug *ar);
    public readonly delegate* unmanaged<nint, int, lua_Debug*, int> lua_getstack;
    // int lua_getinfo (lua_State *L, const char *what, lua_Debug *ar);
    public readonly delegate* unmanaged<nint, byte*, lua_Debug*, int> lua_getinfo;

    public void lua_newtable(nint L) => lua_createtable(L, 0, 0);
    public void lua_pushcfunction(nint L, nint f) => lua_pushcclosure(L, f, 0);

    public void lua_pushstring(nint L, string s)
    {
        var max = s.Length * 3;
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            var n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        var bytes = System.Text.Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public void lua_pushbytes(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The string at idx (numbers are converted), or null for other types.</summary>
    public string? tostring(nint L, int idx)
    {
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, (int)len);
    }

    public byte[]? tobytes(nint L, int idx)
    {
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return p == null ? null : new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    public int luaL_loadbuffer_managed(nint L, ReadOnlySpan<byte> code, string name)
    {
        var nameBytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* c = code)
        fixed (byte* n = nameBytes)
            return luaL_loadbuffer(L, c, (nuint)code.Length, n);
    }

    public static string TypeName(int t) => t switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };
}

/// <summary>struct lua_Debug of lua.h (the same in both implementations; LUA_IDSIZE is 60), with room to spare
/// after the private part.</summary>
internal unsafe struct lua_Debug
{
    public int @event;
    public byte* name;
    public byte* namewhat;
    public byte* what;
    public byte* source;
    public int currentline;
    public int nups;
    public int linedefined;
    public int lastlinedefined;
    public fixed byte short_src[60];
    public fixed byte reserved[64];
}
#pragma warning restore IDE1006
