/*
 * Moves single values between the Lua stack and .NET for the bound members' invokers. The Read
 * methods check the Lua type and throw an error built from the ArgSite, while the Push methods put
 * back one value. Math types have two more routes: Spread and Gather carry their components as
 * separate stack values, and AsFloats and the Floats methods carry them in a Vector4 for the FFI
 * path. All these routes must keep the same component order, or values would come back with fields
 * swapped.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Mathematics;
using Kite.Lua.Native;

namespace Kite.Lua.Binding;

/// <summary>Typed reads and pushes that compiled invokers call: no boxing on the common types.</summary>
internal static unsafe class Marshalling
{
    /// <summary>
    /// Checks the type before the destroyed state, so self of the wrong type is reported as such
    /// even if that object is also destroyed.
    /// </summary>
    public static object ReadSelf(LuaState s, nint L, ArgSite site)
    {
        var o = s.ToNetObject(L, 1);
        if (o is null || !site.Expected.IsInstanceOfType(o))
        {
            // LUA_TNONE means that the stack has no first value at all, as when a script writes
            // obj.Method() with a dot and no arguments.
            var got = s.Api.lua_type(L, 1) == Lua51.LUA_TNONE ? "no value" : s.Describe(L, 1);
            throw new LuaScriptException($"{site.Member}: expected a {site.Expected.Name} as self (call it with ':'), got {got}");
        }
        if (o is EngineObject { IsDestroyed: true })
            throw new LuaScriptException($"{site.Member}: the {o.GetType().Name} has been destroyed");
        return o;
    }

    /// <summary>The object of the self argument, any type (the compiled code casts it); a destroyed engine object
    /// is a script error naming the member.</summary>
    public static object? ReadSelfAny(LuaState s, nint L, ArgSite site)
    {
        var o = s.ToNetObject(L, 1);
        if (o is EngineObject { IsDestroyed: true })
            throw new LuaScriptException($"{site.Member}: the {o.GetType().Name} has been destroyed");
        return o;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so a caller can use it in a throw expression
    /// once its own cast of ReadSelfAny's result has failed. The text is the same as ReadSelf's.
    /// </summary>
    public static Exception SelfError(LuaState s, nint L, ArgSite site)
    {
        var got = s.Api.lua_type(L, 1) == Lua51.LUA_TNONE ? "no value" : s.Describe(L, 1);
        return new LuaScriptException($"{site.Member}: expected a {site.Expected.Name} as self (call it with ':'), got {got}");
    }

    /// <summary>
    /// Accepts what Lua itself converts, so a nonzero numeric string such as "12" reads as 12. The
    /// narrower numeric reads build on this one and share its error.
    /// </summary>
    public static double ReadDouble(LuaState s, nint L, int idx, ArgSite site)
    {
        // lua_tonumber answers 0 for what is not a number: only then is the type worth a second call.
        var d = s.Api.lua_tonumber(L, idx);
        if (d == 0 && s.Api.lua_type(L, idx) != Lua51.LUA_TNUMBER) throw site.Fail(s.Describe(L, idx));
        return d;
    }

    public static float ReadSingle(LuaState s, nint L, int idx, ArgSite site) => (float)ReadDouble(s, L, idx, site);

    /// <summary>
    /// The cast drops the fraction toward zero: 2.9 gives 2 and -2.9 gives -2.
    /// </summary>
    public static int ReadInt32(LuaState s, nint L, int idx, ArgSite site) => (int)ReadDouble(s, L, idx, site);

    /// <summary>
    /// The value passes through a double, so whole numbers beyond 2^53 may already have been
    /// rounded before this cast.
    /// </summary>
    public static long ReadInt64(LuaState s, nint L, int idx, ArgSite site) => (long)ReadDouble(s, L, idx, site);

    /// <summary>
    /// Only a real boolean passes. Lua's truthiness is not applied, so nil or 1 is an error here
    /// rather than false or true.
    /// </summary>
    public static bool ReadBoolean(LuaState s, nint L, int idx, ArgSite site) =>
        s.Api.lua_type(L, idx) == Lua51.LUA_TBOOLEAN ? s.Api.lua_toboolean(L, idx) != 0 : throw site.Fail(s.Describe(L, idx));

    /// <summary>
    /// Nil and a missing argument both give null, and a number gives its text; other types,
    /// booleans included, are errors.
    /// </summary>
    public static string? ReadString(LuaState s, nint L, int idx, ArgSite site) => s.Api.lua_type(L, idx) switch
    {
        Lua51.LUA_TSTRING or Lua51.LUA_TNUMBER => s.Api.tostring(L, idx),
        Lua51.LUA_TNIL or Lua51.LUA_TNONE => null,
        _ => throw site.Fail(s.Describe(L, idx)),
    };

    /// <summary>
    /// Runs before the LuaState field reads so that a wrong argument fails with the member and
    /// argument named by the site.
    /// </summary>
    static void CheckTable(LuaState s, nint L, int idx, ArgSite site)
    {
        if (s.Api.lua_type(L, idx) != Lua51.LUA_TTABLE) throw site.Fail(s.Describe(L, idx));
    }

    public static Vector2 ReadVector2(LuaState s, nint L, int idx, ArgSite site) { CheckTable(s, L, idx, site); return s.ReadVector2(L, idx); }
    public static Vector3 ReadVector3(LuaState s, nint L, int idx, ArgSite site) { CheckTable(s, L, idx, site); return s.ReadVector3(L, idx); }
    public static Vector4 ReadVector4(LuaState s, nint L, int idx, ArgSite site) { CheckTable(s, L, idx, site); return s.ReadVector4(L, idx); }
    public static Quaternion ReadQuaternion(LuaState s, nint L, int idx, ArgSite site) { CheckTable(s, L, idx, site); return s.ReadQuaternion(L, idx); }
    public static Color ReadColor(LuaState s, nint L, int idx, ArgSite site) { CheckTable(s, L, idx, site); return s.ReadColor(L, idx); }
    public static Rect ReadRect(LuaState s, nint L, int idx, ArgSite site) { CheckTable(s, L, idx, site); return s.ReadRect(L, idx); }

    /// <summary>
    /// The route for types without a typed read of their own: the site's Expected type decides the
    /// conversion.
    /// </summary>
    public static object? ReadObject(LuaState s, nint L, int idx, ArgSite site) => s.ReadAs(L, idx, site.Expected, site);

    /// <summary>
    /// Numbers of other types widen to double before they get here, so a long or ulong above 2^53
    /// can lose its low digits.
    /// </summary>
    public static void PushDouble(LuaState s, nint L, double v) => s.Api.lua_pushnumber(L, v);
    public static void PushBoolean(LuaState s, nint L, bool v) => s.Api.lua_pushboolean(L, v ? 1 : 0);
    public static void PushString(LuaState s, nint L, string? v) => s.PushString(L, v);
    public static void PushVector2(LuaState s, nint L, Vector2 v) => s.PushVector2(L, v);
    public static void PushVector3(LuaState s, nint L, Vector3 v) => s.PushVector3(L, v);
    public static void PushVector4(LuaState s, nint L, Vector4 v) => s.PushVector4(L, v);
    public static void PushQuaternion(LuaState s, nint L, Quaternion v) => s.PushQuaternion(L, v);
    public static void PushColor(LuaState s, nint L, Color v) => s.PushColor(L, v);
    public static void PushRect(LuaState s, nint L, Rect v) => s.PushRect(L, v);
    public static void PushObject(LuaState s, nint L, object? v) => s.PushObject(L, v);

    // Math-typed properties cross as their numbers: the prelude's wrapper around the getter builds the table in
    // Lua (a template table, no field writes from C#), and the one around the setter passes the fields as
    // arguments. A missing field reads as 0, as when C# reads the table itself.

    public static int SpreadVector2(LuaState s, nint L, Vector2 v) { var a = s.Api; a.lua_pushnumber(L, v.X); a.lua_pushnumber(L, v.Y); return 2; }
    /// <summary>
    /// The return value is the number of Lua results and must equal the number of pushes: (1, 2, 3)
    /// pushes 1, 2, 3 in that order and returns 3.
    /// </summary>
    public static int SpreadVector3(LuaState s, nint L, Vector3 v)
    {
        var a = s.Api;
        a.lua_pushnumber(L, v.X); a.lua_pushnumber(L, v.Y); a.lua_pushnumber(L, v.Z);
        return 3;
    }
    public static int SpreadVector4(LuaState s, nint L, Vector4 v) => Spread4(s, L, v.X, v.Y, v.Z, v.W);
    public static int SpreadQuaternion(LuaState s, nint L, Quaternion v) => Spread4(s, L, v.X, v.Y, v.Z, v.W);
    public static int SpreadColor(LuaState s, nint L, Color v) => Spread4(s, L, v.R, v.G, v.B, v.A);
    public static int SpreadRect(LuaState s, nint L, Rect v) => Spread4(s, L, v.X, v.Y, v.Width, v.Height);

    /// <summary>
    /// The push order is the order in which Lua receives the results, so a Rect arrives as x, y,
    /// width, height.
    /// </summary>
    static int Spread4(LuaState s, nint L, float x, float y, float z, float w)
    {
        var a = s.Api;
        a.lua_pushnumber(L, x); a.lua_pushnumber(L, y); a.lua_pushnumber(L, z); a.lua_pushnumber(L, w);
        return 4;
    }

    /// <summary>
    /// Widens each math type to one common shape, so one delegate type and one four-float buffer
    /// serve them all: Vector2 (1, 2) becomes (1, 2, 0, 0).
    /// </summary>
    public static Vector4 AsFloats(Vector2 v) => new(v.X, v.Y, 0, 0);
    public static Vector4 AsFloats(Vector3 v) => new(v, 0);
    public static Vector4 AsFloats(Vector4 v) => v;
    public static Vector4 AsFloats(Quaternion v) => new(v.X, v.Y, v.Z, v.W);
    public static Vector4 AsFloats(Color v) => new(v.R, v.G, v.B, v.A);
    public static Vector4 AsFloats(Rect v) => new(v.X, v.Y, v.Width, v.Height);

    /// <summary>
    /// The inverse of AsFloats: extra components are dropped, so (1, 2, 9, 9) gives Vector2 (1, 2).
    /// For a Rect, Z is the width and W the height.
    /// </summary>
    public static Vector2 FloatsVector2(Vector4 v) => new(v.X, v.Y);
    public static Vector3 FloatsVector3(Vector4 v) => new(v.X, v.Y, v.Z);
    public static Vector4 FloatsVector4(Vector4 v) => v;
    public static Quaternion FloatsQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    public static Color FloatsColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    public static Rect FloatsRect(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Unlike ReadSingle, this has no type check: lua_tonumber's 0 for nil or a missing value is
    /// the wanted result.
    /// </summary>
    static float F(LuaState s, nint L, int idx) => (float)s.Api.lua_tonumber(L, idx);

    /// <summary>
    /// The index is that of the first component and the rest follow it: with i = 2, a Vector2 comes
    /// from stack positions 2 and 3, leaving 1 for self.
    /// </summary>
    public static Vector2 GatherVector2(LuaState s, nint L, int i) => new(F(s, L, i), F(s, L, i + 1));
    public static Vector3 GatherVector3(LuaState s, nint L, int i) => new(F(s, L, i), F(s, L, i + 1), F(s, L, i + 2));
    public static Vector4 GatherVector4(LuaState s, nint L, int i) => new(F(s, L, i), F(s, L, i + 1), F(s, L, i + 2), F(s, L, i + 3));
    public static Quaternion GatherQuaternion(LuaState s, nint L, int i) => new(F(s, L, i), F(s, L, i + 1), F(s, L, i + 2), F(s, L, i + 3));
    public static Color GatherColor(LuaState s, nint L, int i) => new(F(s, L, i), F(s, L, i + 1), F(s, L, i + 2), F(s, L, i + 3));
    public static Rect GatherRect(LuaState s, nint L, int i) => new(F(s, L, i), F(s, L, i + 1), F(s, L, i + 2), F(s, L, i + 3));
}
