/*
 * Converts values between .NET and Lua in both directions. Going out, PushObject picks a form by
 * runtime type: plain Lua values, tables with a prelude metatable for math structs, and for the
 * rest a userdata block holding a slot number in Handles. Coming back, ToObject gives a value's
 * natural .NET form, ReadAs converts to a requested type or fails at the call site, and Score
 * ranks how well a value suits a type. Both directions depend on registry references (_udCache,
 * the Meta fields, _mathKeys) that LoadPrelude sets, so it must have run first.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Mathematics;
using Kite.Lua.Binding;
using Kite.Lua.Native;

namespace Kite.Lua;

// Values across the boundary: pushing .NET values and reading Lua values back.
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Stamped into a block by PushUserdata and tested before Slot is used, because userdata made
    /// by another library can have the same size as ours.
    /// </summary>
    const ulong UserdataMagic = 0x4B4954454F424A31; // "KITEOBJ1"

    /// <summary>
    /// Payload of a userdata. It carries a slot number instead of a reference, since Lua memory is
    /// not visible to the .NET collector; Handles maps the slot to the object. Its size, 8 + 4 + 4
    /// = 16 bytes, is part of the test for recognising our blocks.
    /// </summary>
    struct UserdataBlock
    {
        public ulong Magic;
        public int Slot;
        public int Pad;
    }

    // ---- push ----

    internal void PushObject(nint L, object? o)
    {
        switch (o)
        {
            case null: Api.lua_pushnil(L); return;
            case string s: PushString(L, s); return;
            case bool b: Api.lua_pushboolean(L, b ? 1 : 0); return;
            case double d: Api.lua_pushnumber(L, d); return;
            case float f: Api.lua_pushnumber(L, f); return;
            case int i: Api.lua_pushnumber(L, i); return;
            // Lua numbers are doubles, so a long beyond 2^53 is rounded: 9007199254740993 arrives
            // as 9007199254740992.
            case long l: Api.lua_pushnumber(L, l); return;
            // An enum goes out as userdata, not as a number, so its type survives the round trip
            // and ReadEnum can match it exactly.
            case Enum e: PushUserdata(L, e); return;
            case byte or sbyte or short or ushort or uint or ulong or decimal: Api.lua_pushnumber(L, Convert.ToDouble(o)); return;
            case char c: Api.lua_pushstring(L, c.ToString()); return;
            case byte[] bytes: // bytes are a Lua string to scripts
                if (bytes.Length >= LargePush) RefuseBeyondCeiling(bytes.Length);
                Api.lua_pushbytes(L, bytes);
                return;
            case Vector2 v: PushVector2(L, v); return;
            case Vector3 v: PushVector3(L, v); return;
            case Vector4 v: PushVector4(L, v); return;
            case Quaternion q: PushQuaternion(L, q); return;
            case Color c: PushColor(L, c); return;
            case Rect r: PushRect(L, r); return;
            // A wrapper owned by another LuaState fails this guard, and the one below for tables,
            // and falls to the default case, which pushes it as a userdata.
            case LuaFunction fn when fn.Owner == this: fn.Push(L); return;
            case LuaTable t when t.Owner == this: t.Push(L); return;
            default: PushUserdata(L, o); return;
        }
    }

    internal void PushString(nint L, string? s)
    {
        if (s is null) Api.lua_pushnil(L);
        else
        {
            // The length test counts UTF-16 units and is cheap; the exact UTF-8 size is worked out
            // only from 65536 units on, so ordinary strings don't pay for an extra pass.
            if (s.Length >= LargePush) RefuseBeyondCeiling(System.Text.Encoding.UTF8.GetByteCount(s));
            Api.lua_pushstring(L, s);
        }
    }

    /// <summary>From this length on, a string or bytes handed to the scripts is held to the memory ceiling first:
    /// the allocator refuses nothing inside a C# call.</summary>
    const int LargePush = 1 << 16;

    /// <summary>Pushes the userdata of an object: the same one while it lives, for classes and enum values.</summary>
    internal void PushUserdata(nint L, object o)
    {
        var type = o.GetType();
        // Classes and enum values keep one userdata while it lives, so scripts can compare them
        // and use them as table keys. Other structs get a new slot and a new userdata on each
        // push.
        var identity = !type.IsValueType || type.IsEnum;
        if (identity && Handles.TryGetSlot(o, out var known))
        {
            // The stack now gains the cache table and, above it, the entry for the slot. A known
            // slot doesn't prove that the userdata still exists, hence the type test on the entry.
            Api.lua_rawgeti(L, Lua51.LUA_REGISTRYINDEX, _udCache);
            Api.lua_rawgeti(L, -1, known);
            if (Api.lua_type(L, -1) == Lua51.LUA_TUSERDATA)
            {
                // Takes the cache table out from under the userdata, so that one value is left, as
                // on the path that creates a block.
                Api.lua_remove(L, -2);
                return;
            }
            Api.lua_pop(L, 2); // collected, its __gc still pending: make a new one
        }
        var slot = Handles.Add(o, identity);
        var block = (UserdataBlock*)Api.lua_newuserdata(L, (nuint)sizeof(UserdataBlock));
        // lua_newuserdata doesn't clear its memory, so the fields are filled before the metatable,
        // and with it __gc, is attached.
        block->Magic = UserdataMagic;
        block->Slot = slot;
        block->Pad = 0;
        Types.PushMetatable(L, type);
        Api.lua_setmetatable(L, -2);
        if (identity)
        {
            // Files the userdata under its slot for the lookup above. The copy is consumed by
            // lua_rawseti and the pop drops the cache, leaving the userdata on top.
            Api.lua_rawgeti(L, Lua51.LUA_REGISTRYINDEX, _udCache);
            Api.lua_pushvalue(L, -2);
            Api.lua_rawseti(L, -2, slot);
            Api.lua_pop(L, 1);
        }
    }

    /// <summary>
    /// Leaves an empty table on top with its metatable already set. The field count presizes the
    /// hash part, so filling the fields doesn't make the table grow.
    /// </summary>
    void PushMathTable(nint L, int meta, int fields)
    {
        Api.lua_createtable(L, 0, fields);
        Api.lua_rawgeti(L, Lua51.LUA_REGISTRYINDEX, meta);
        Api.lua_setmetatable(L, -2);
    }

    /// <summary>Field names of the math tables. Their strings are held in the registry (<see cref="_mathKeys"/>):
    /// pushing one from there costs no hashing of the text and no native transition.</summary>
    internal enum MathKey { X, Y, Z, W, R, G, B, A, Width, Height }

    /// <summary>
    /// Registry references to the key strings, indexed by MathKey.
    /// </summary>
    int[] _mathKeys = [];

    void RefMathKeys(nint L)
    {
        // The order must match MathKey, whose values index the array: "width" is at 8, as is
        // MathKey.Width. A name out of place would make fields be read and written under the wrong
        // key.
        string[] names = ["x", "y", "z", "w", "r", "g", "b", "a", "width", "height"];
        _mathKeys = new int[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            Api.lua_pushstring(L, names[i]);
            _mathKeys[i] = RefTop(L);
        }
    }

    /// <summary>
    /// Expects the table on top of the stack. Key and value push it down to -3 and lua_rawset pops
    /// both, so calls can follow one another. The raw write also keeps any __newindex of the
    /// metatable from running.
    /// </summary>
    void SetField(nint L, MathKey key, float value)
    {
        Api.lua_rawgeti(L, Lua51.LUA_REGISTRYINDEX, _mathKeys[(int)key]);
        Api.lua_pushnumber(L, value);
        Api.lua_rawset(L, -3);
    }

    /// <summary>
    /// The script gets a copy: changing the table's fields doesn't change the .NET value it came
    /// from. The same goes for the math types below.
    /// </summary>
    internal void PushVector2(nint L, Vector2 v)
    {
        PushMathTable(L, MetaVector2, 2);
        SetField(L, MathKey.X, v.X); SetField(L, MathKey.Y, v.Y);
    }

    internal void PushVector3(nint L, Vector3 v)
    {
        PushMathTable(L, MetaVector3, 3);
        SetField(L, MathKey.X, v.X); SetField(L, MathKey.Y, v.Y); SetField(L, MathKey.Z, v.Z);
    }

    internal void PushVector4(nint L, Vector4 v)
    {
        PushMathTable(L, MetaVector4, 4);
        SetField(L, MathKey.X, v.X); SetField(L, MathKey.Y, v.Y); SetField(L, MathKey.Z, v.Z); SetField(L, MathKey.W, v.W);
    }

    /// <summary>
    /// Has the same four field names as a Vector4; the metatable alone tells the two apart when
    /// MathKind looks at the table.
    /// </summary>
    internal void PushQuaternion(nint L, Quaternion q)
    {
        PushMathTable(L, MetaQuaternion, 4);
        SetField(L, MathKey.X, q.X); SetField(L, MathKey.Y, q.Y); SetField(L, MathKey.Z, q.Z); SetField(L, MathKey.W, q.W);
    }

    internal void PushColor(nint L, Color c)
    {
        PushMathTable(L, MetaColor, 4);
        SetField(L, MathKey.R, c.R); SetField(L, MathKey.G, c.G); SetField(L, MathKey.B, c.B); SetField(L, MathKey.A, c.A);
    }

    internal void PushRect(nint L, Rect r)
    {
        PushMathTable(L, MetaRect, 4);
        SetField(L, MathKey.X, r.X); SetField(L, MathKey.Y, r.Y); SetField(L, MathKey.Width, r.Width); SetField(L, MathKey.Height, r.Height);
    }

    // ---- read ----

    /// <summary>The .NET object of one of our userdata at idx, or null for anything else.</summary>
    internal object? ToNetObject(nint L, int idx)
    {
        // lua_touserdata is NULL for anything but userdata; lua_objlen is 0 for light userdata and the block size
        // for full userdata, so together they pick out our blocks without a lua_type call.
        var block = (UserdataBlock*)Api.lua_touserdata(L, idx);
        if (block == null || Api.lua_objlen(L, idx) != (nuint)sizeof(UserdataBlock)) return null;
        // A foreign userdata of 16 bytes gets past the size test and is turned away here by the
        // magic value.
        return block->Magic == UserdataMagic ? Handles[block->Slot] : null;
    }

    /// <summary>The object of a userdata block (its payload address), or null.</summary>
    internal object? ObjectOfBlock(byte* payload)
    {
        // Has just an address and so can't check the size: the caller must pass null or a payload
        // at least as large as a UserdataBlock.
        var block = (UserdataBlock*)payload;
        return block != null && block->Magic == UserdataMagic ? Handles[block->Slot] : null;
    }

    internal int UserdataSlot(nint L, int idx)
    {
        // The type is tested first because lua_objlen also answers for strings and tables: a
        // 16-byte string would match the block size. Past this line the pointer can't be null. A
        // result of 0 means the value is not one of our userdata.
        if (Api.lua_type(L, idx) != Lua51.LUA_TUSERDATA || Api.lua_objlen(L, idx) != (nuint)sizeof(UserdataBlock)) return 0;
        var block = (UserdataBlock*)Api.lua_touserdata(L, idx);
        return block->Magic == UserdataMagic ? block->Slot : 0;
    }

    /// <summary>The natural .NET value of a Lua value: number → double, table → math value or <see cref="LuaTable"/>,
    /// function → <see cref="LuaFunction"/>, our userdata → its object (null when destroyed).</summary>
    internal object? ToObject(nint L, int idx)
    {
        // Numbers and booleans first, in a method of their own: the other kinds call the API through a full
        // native transition, and a method that does so pays for setting up its frame on every entry.
        switch (Api.lua_type(L, idx))
        {
            case Lua51.LUA_TNUMBER: return Box(Api.lua_tonumber(L, idx));
            case Lua51.LUA_TBOOLEAN: return Api.lua_toboolean(L, idx) != 0 ? True : False;
            case Lua51.LUA_TNIL or Lua51.LUA_TNONE: return null;
            default: return ToReferenceObject(L, idx);
        }
    }

    // Boxes are immutable, so the common results (small whole numbers, booleans) share one box each instead of
    // allocating one per result.
    static readonly object True = true, False = false;
    /// <summary>
    /// Boxed doubles from -1 to 256; the number n sits at index n + 1.
    /// </summary>
    static readonly object[] SmallNumbers = [.. Enumerable.Range(-1, 258).Select(i => (object)(double)i)];

    static object Box(double d)
    {
        var i = (int)d;
        // 5.0 gives i = 5 and the box at index 6. 2.5 fails i == d and gets a new box. -2 gives i
        // + 1 = -1, which as uint is huge, so one comparison covers both ends of the range.
        // Negative zero equals 0 but is boxed anew, to keep its sign.
        return i == d && (uint)(i + 1) < (uint)SmallNumbers.Length && (i != 0 || !double.IsNegative(d)) ? SmallNumbers[i + 1] : d;
    }

    /// <summary>
    /// Inlining this into ToObject would bring back the frame cost that the split avoids. Kinds
    /// without a case here, such as coroutines and light userdata, give null.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    object? ToReferenceObject(nint L, int idx)
    {
        switch (Api.lua_type(L, idx))
        {
            case Lua51.LUA_TSTRING: return Api.tostring(L, idx);
            case Lua51.LUA_TTABLE:
                return MathKind(L, idx) switch
                {
                    1 => ReadVector2(L, idx),
                    2 => ReadVector3(L, idx),
                    3 => ReadVector4(L, idx),
                    4 => ReadQuaternion(L, idx),
                    5 => ReadColor(L, idx),
                    6 => ReadRect(L, idx),
                    _ => new LuaTable(this, L, idx),
                };
            case Lua51.LUA_TFUNCTION: return new LuaFunction(this, L, idx);
            case Lua51.LUA_TUSERDATA:
                var o = ToNetObject(L, idx);
                // A destroyed engine object still has its .NET instance, but callers get null, as
                // they would for nil.
                return o is EngineObject { IsDestroyed: true } ? null : o;
            default: return null;
        }
    }

    /// <summary>Which prelude math type a table's metatable is (1..6), or 0.</summary>
    internal int MathKind(nint L, int idx)
    {
        // When there is no metatable, lua_getmetatable pushes nothing, so there is nothing to pop
        // here.
        if (Api.lua_getmetatable(L, idx) == 0) return 0;
        var kind = 0;
        // The position in this list plus one is the kind, so Quaternion is 4. ToReferenceObject,
        // Describe and Score rely on the same order; a change here must be made there too.
        int[] metas = [MetaVector2, MetaVector3, MetaVector4, MetaQuaternion, MetaColor, MetaRect];
        for (var i = 0; i < metas.Length && kind == 0; i++)
        {
            Api.lua_rawgeti(L, Lua51.LUA_REGISTRYINDEX, metas[i]);
            // Compares identity, with the prelude's metatable at -1 and the table's own at -2. A
            // look-alike table with another metatable stays at 0.
            if (Api.lua_rawequal(L, -1, -2) != 0) kind = i + 1;
            Api.lua_pop(L, 1);
        }
        Api.lua_pop(L, 1);
        return kind;
    }

    float GetField(nint L, int idx, MathKey key)
    {
        Api.lua_rawgeti(L, Lua51.LUA_REGISTRYINDEX, _mathKeys[(int)key]);
        // The key just pushed shifts relative indexes by one, so -1 becomes -2, while absolute
        // ones stay. The index must be an ordinary stack position, not a pseudo-index such as the
        // registry.
        Api.lua_rawget(L, idx < 0 ? idx - 1 : idx);
        // A missing or non-numeric field reads as 0, since lua_tonumber reports no error.
        var v = (float)Api.lua_tonumber(L, -1);
        Api.lua_pop(L, 1);
        return v;
    }

    /// <summary>
    /// These readers don't check the metatable and look up named keys: {x=1} gives (1, 0), while
    /// {1, 2} gives (0, 0).
    /// </summary>
    internal Vector2 ReadVector2(nint L, int idx) => new(GetField(L, idx, MathKey.X), GetField(L, idx, MathKey.Y));
    internal Vector3 ReadVector3(nint L, int idx) => new(GetField(L, idx, MathKey.X), GetField(L, idx, MathKey.Y), GetField(L, idx, MathKey.Z));
    internal Vector4 ReadVector4(nint L, int idx) =>
        new(GetField(L, idx, MathKey.X), GetField(L, idx, MathKey.Y), GetField(L, idx, MathKey.Z), GetField(L, idx, MathKey.W));
    internal Quaternion ReadQuaternion(nint L, int idx) =>
        new(GetField(L, idx, MathKey.X), GetField(L, idx, MathKey.Y), GetField(L, idx, MathKey.Z), GetField(L, idx, MathKey.W));
    internal Color ReadColor(nint L, int idx) =>
        new(GetField(L, idx, MathKey.R), GetField(L, idx, MathKey.G), GetField(L, idx, MathKey.B), GetField(L, idx, MathKey.A));
    internal Rect ReadRect(nint L, int idx) =>
        new(GetField(L, idx, MathKey.X), GetField(L, idx, MathKey.Y), GetField(L, idx, MathKey.Width), GetField(L, idx, MathKey.Height));

    internal string Describe(nint L, int idx)
    {
        var t = Api.lua_type(L, idx);
        if (t == Lua51.LUA_TNONE) return "nil"; // a missing argument is nil to a script
        // A userdata that yields no object falls through to its plain Lua type name at the end.
        if (t == Lua51.LUA_TUSERDATA && ToNetObject(L, idx) is { } o)
            return o is EngineObject { IsDestroyed: true } ? "destroyed " + o.GetType().Name : o.GetType().Name;
        if (t == Lua51.LUA_TTABLE && MathKind(L, idx) is var k and > 0)
            return new[] { "Vector2", "Vector3", "Vector4", "Quaternion", "Color", "Rect" }[k - 1];
        return Lua51.TypeName(t);
    }

    /// <summary>Converts the value at idx to <paramref name="type"/>, or throws a script error naming the site.</summary>
    internal object? ReadAs(nint L, int idx, Type type, ArgSite site)
    {
        var t = Api.lua_type(L, idx);
        var nullable = Nullable.GetUnderlyingType(type);
        if (t is Lua51.LUA_TNIL or Lua51.LUA_TNONE)
        {
            // Nil suits reference types and nullable structs. A plain int or Vector2 has no value
            // to stand for it, so the call fails.
            if (!type.IsValueType || nullable is not null) return null;
            throw site.Fail(Lua51.TypeName(t));
        }
        // Nil is dealt with, so int? can be read as int from here on; boxing gives the same object
        // for both.
        if (nullable is not null) type = nullable;
        if (type == typeof(object)) return ToObject(L, idx);
        if (type == typeof(string))
            return t is Lua51.LUA_TSTRING or Lua51.LUA_TNUMBER ? Api.tostring(L, idx) : throw site.Fail(Describe(L, idx));
        // Lua's truthiness is not applied: 0 or a string for a bool parameter is an error.
        if (type == typeof(bool))
            return t == Lua51.LUA_TBOOLEAN ? Api.lua_toboolean(L, idx) != 0 : throw site.Fail(Describe(L, idx));
        if (type.IsEnum) return ReadEnum(L, idx, type, site);
        if (type.IsPrimitive || type == typeof(decimal))
        {
            // Numeric text is not converted: "5" is refused for an int.
            if (t != Lua51.LUA_TNUMBER) throw site.Fail(Describe(L, idx));
            var d = Api.lua_tonumber(L, idx);
            if (type == typeof(char)) return (char)(int)d;
            // Convert rounds to the nearest whole number, so the fraction is cut off first: 2.7
            // becomes 2, not 3, and -2.7 becomes -2. A value outside the target's range, such as
            // 300 for a byte, makes Convert throw an OverflowException.
            return Convert.ChangeType(type == typeof(double) || type == typeof(float) || type == typeof(decimal) ? d : Math.Truncate(d),
                type, System.Globalization.CultureInfo.InvariantCulture);
        }
        if (MathTypes.Is(type))
        {
            // A table is enough, with or without the metatable, so scripts may pass {x=1, y=2} for
            // a Vector2. Rect is what remains after the five tests below; a type added to
            // MathTypes needs its own branch before it.
            if (t != Lua51.LUA_TTABLE) throw site.Fail(Describe(L, idx));
            if (type == typeof(Vector2)) return ReadVector2(L, idx);
            if (type == typeof(Vector3)) return ReadVector3(L, idx);
            if (type == typeof(Vector4)) return ReadVector4(L, idx);
            if (type == typeof(Quaternion)) return ReadQuaternion(L, idx);
            if (type == typeof(Color)) return ReadColor(L, idx);
            return ReadRect(L, idx);
        }
        if (type == typeof(LuaFunction))
            return t == Lua51.LUA_TFUNCTION ? new LuaFunction(this, L, idx) : throw site.Fail(Describe(L, idx));
        if (type == typeof(LuaTable))
            return t == Lua51.LUA_TTABLE ? new LuaTable(this, L, idx) : throw site.Fail(Describe(L, idx));
        // Strings are taken as raw bytes here; a table for a byte[] goes on to ReadArray and is
        // converted item by item.
        if (type == typeof(byte[]) && t == Lua51.LUA_TSTRING) return Api.tobytes(L, idx);
        // Math tables are kept out because their values sit under named keys: a Vector3 would
        // otherwise pass for an empty sequence.
        if (type.IsArray && t == Lua51.LUA_TTABLE && MathKind(L, idx) == 0) return ReadArray(L, idx, type, site);
        if (typeof(Delegate).IsAssignableFrom(type) && t == Lua51.LUA_TFUNCTION)
            return LuaDelegates.Create(type, new LuaFunction(this, L, idx));
        if (type == typeof(Type) && t == Lua51.LUA_TTABLE && Types.ClassTableType(L, idx) is { } classType) return classType;
        if (t == Lua51.LUA_TUSERDATA)
        {
            var o = ToNetObject(L, idx);
            if (o is EngineObject { IsDestroyed: true }) return null; // a destroyed object reads as nil
            if (o is not null && type.IsInstanceOfType(o)) return o;
        }
        throw site.Fail(Describe(L, idx));
    }

    /// <summary>A sequence table (items 1..n) as a .NET array; a wrong item fails the whole argument, naming the item.</summary>
    Array ReadArray(nint L, int idx, Type type, ArgSite site)
    {
        var element = type.GetElementType()!;
        if (type.GetArrayRank() != 1) throw site.Fail("table");
        // Items are pushed during the loop, which would move a relative index. With 5 values on
        // the stack, -2 becomes 5 - 2 + 1 = 4.
        var abs = idx < 0 ? Api.lua_gettop(L) + idx + 1 : idx;
        var n = (int)Api.lua_objlen(L, abs);
        var array = Array.CreateInstanceFromArrayType(type, n);
        // Expects the element type, so a failing item is judged against that and not against the
        // array type.
        var itemSite = new ArgSite(site.Member, site.Argument, element);
        for (var i = 0; i < n; i++)
        {
            Api.lua_rawgeti(L, abs, i + 1);
            try
            {
                // Goes back through ReadAs, so nested arrays such as int[][] work by recursion.
                array.SetValue(ReadAs(L, -1, element, itemSite), i);
            }
            catch (LuaScriptException)
            {
                // The item must be described before it is popped. The inner error is replaced by
                // one for the whole argument: {1, "x"} for an int[] reports item 2, counted from 1
                // as in Lua.
                var got = Describe(L, -1);
                Api.lua_pop(L, 1);
                throw site.Fail($"table (item {i + 1}: {got})");
            }
            Api.lua_pop(L, 1);
        }
        return array;
    }

    object ReadEnum(nint L, int idx, Type type, ArgSite site)
    {
        var t = Api.lua_type(L, idx);
        // Any fraction is dropped, and the number need not belong to a named member: Enum.ToObject
        // accepts undefined values.
        if (t == Lua51.LUA_TNUMBER) return Enum.ToObject(type, (long)Api.lua_tonumber(L, idx));
        // Case matters in names. Enum.TryParse also takes numeric text and comma-separated names,
        // so "2" is accepted as well.
        if (t == Lua51.LUA_TSTRING && Enum.TryParse(type, Api.tostring(L, idx), ignoreCase: false, out var named)) return named!;
        if (ToNetObject(L, idx) is { } o && o.GetType() == type) return o;
        throw site.Fail(Describe(L, idx));
    }

    /// <summary>How well the value at idx fits a parameter type: 0 not at all, higher is closer.</summary>
    internal int Score(nint L, int idx, Type type)
    {
        var t = Api.lua_type(L, idx);
        var nullable = Nullable.GetUnderlyingType(type);
        // Nil gets the lowest passing score, the same for all types that can hold null, so it
        // doesn't favour one of them.
        if (t is Lua51.LUA_TNIL or Lua51.LUA_TNONE) return !type.IsValueType || nullable is not null ? 1 : 0;
        if (nullable is not null) type = nullable;
        // Object accepts anything but ranks below a closer match, so an overload with a specific
        // type can win.
        if (type == typeof(object)) return 1;
        switch (t)
        {
            case Lua51.LUA_TBOOLEAN: return type == typeof(bool) ? 3 : 0;
            case Lua51.LUA_TNUMBER:
                if (type == typeof(double) || type == typeof(float)) return 3;
                if (type.IsPrimitive && type != typeof(bool) && type != typeof(char) || type == typeof(decimal))
                {
                    var d = Api.lua_tonumber(L, idx);
                    // A whole number fits int and double equally, 3 each. 2.5 scores 2 for int,
                    // which would lose the fraction, and 3 for double.
                    return d == Math.Floor(d) ? 3 : 2;
                }
                return type.IsEnum ? 2 : type == typeof(string) ? 1 : 0;
            // The text isn't compared with the enum's names here, so a score of 1 doesn't promise
            // that ReadEnum will succeed.
            case Lua51.LUA_TSTRING: return type == typeof(string) ? 3 : type == typeof(byte[]) ? 2 : type.IsEnum ? 1 : 0;
            case Lua51.LUA_TFUNCTION:
                return type == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(type) ? 3 : 0;
            case Lua51.LUA_TTABLE:
                var k = MathKind(L, idx);
                // The types follow MathKind's order. A math value fits its own type alone, apart
                // from object above; for a LuaTable or an array it scores 0.
                if (k > 0) return type == new[] { typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Color), typeof(Rect) }[k - 1] ? 3 : 0;
                if (type == typeof(LuaTable)) return 2;
                // Items aren't examined, so int[] and string[] tie at 2 for the same table, and a
                // wrong item shows up later, in ReadArray.
                if (type.IsArray) return 2;
                if (type == typeof(Type)) return Types.ClassTableType(L, idx) is null ? 0 : 3;
                return 0; // a plain table fits a math parameter only when it is the one choice
            case Lua51.LUA_TUSERDATA:
                var o = ToNetObject(L, idx);
                if (o is null) return 0;
                // ReadAs turns a destroyed object into null, so it is scored as nil is for
                // reference types.
                if (o is EngineObject { IsDestroyed: true }) return type.IsValueType ? 0 : 1;
                // The exact class scores 3, a base class or interface 2, so the more specific
                // overload ranks higher.
                return o.GetType() == type ? 3 : type.IsInstanceOfType(o) ? 2 : 0;
            default: return 0;
        }
    }
}
