using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Mathematics;
using Kite.Engine.Runtime;
using Kite.Lua.Native;
using Kite.Lua.Tests.Fixtures;

namespace Kite.Lua.Tests;

/// <summary>Math-typed members read and written in hot loops, where LuaJIT compiles the call (through its FFI) and
/// the table built from a read: each read is still a value of its own, a write takes the fields as they are then,
/// and what the compiled call cannot serve (a destroyed object, a member that throws or calls back into Lua, fields
/// that are not numbers) still comes out as the ordinary call would.</summary>
public class MathReadTests
{
    static LuaState NewState(LuaRuntime runtime)
    {
        var lua = new LuaState(runtime);
        lua.RegisterType<Sample>("Test.Sample");
        lua.RegisterType<Awkward>("Test.Awkward");
        lua.RegisterType<GameObject>("Engine.GameObject");
        return lua;
    }

    public static TheoryData<LuaRuntime, string, string> Loops => new()
    {
        // The read before a write keeps the old value; mutating a read does not move the object.
        { LuaRuntime.LuaJit, "local s, sum = Test.Sample.New('a'), 0 for i = 1, 500 do local a = s.Position s.Position = Vector3.New(i, 2 * i, 0) a.x = -1 sum = sum + a.x + s.Position.x + s.Position.y end return sum", "375250" },
        { LuaRuntime.Lua51, "local s, sum = Test.Sample.New('a'), 0 for i = 1, 500 do local a = s.Position s.Position = Vector3.New(i, 2 * i, 0) a.x = -1 sum = sum + a.x + s.Position.x + s.Position.y end return sum", "375250" },
        // With the JIT off the members take their plain forms, and back.
        { LuaRuntime.LuaJit, "jit.off() local s, sum = Test.Sample.New('a'), 0 for i = 1, 300 do s.Position = Vector3.New(i, 0, 0) sum = sum + s.Position.x end jit.on() for i = 1, 300 do s.Position = Vector3.New(i, 0, 0) sum = sum + s.Position.x end return sum", "90300" },
        // Every kind, its fields and its metatable.
        { LuaRuntime.LuaJit, Kinds, "5000 true" },
        { LuaRuntime.Lua51, Kinds, "5000 true" },
        // One call site over two types that both have the member: each reads its own.
        { LuaRuntime.LuaJit, "local a, b = Test.Sample.New('a'), Test.Awkward.New() a.Position = Vector3.New(1, 0, 0) b.Plain = Vector3.New(0, 0, 5) local sum = 0 for i = 1, 400 do local o = i % 3 == 0 and b or a local p = i % 3 == 0 and o.Plain or o.Position sum = sum + p.x + p.z end return sum", "932" },
        // Writes: fields read once, a plain table with fields missing (0) or given as text, a table made to be assigned.
        { LuaRuntime.LuaJit, Writes, "1 0 7 300 600" },
        { LuaRuntime.Lua51, Writes, "1 0 7 300 600" },
        // Tables kept from the loop are distinct values.
        { LuaRuntime.LuaJit, "local s, kept = Test.Sample.New('a'), {} for i = 1, 300 do s.Position = Vector3.New(i, 0, 0) kept[i] = s.Position end local ok = true for i = 1, 300 do ok = ok and kept[i].x == i and (i == 1 or not rawequal(kept[i], kept[i - 1])) end return ok", "True" },
    };

    const string Writes = """
        local s, v = Test.Sample.New('a'), Vector3.New(0, 0, 0)
        for i = 1, 300 do v.x = i s.Position = v v.x = -1 end
        local kept = s.Position.x
        for i = 1, 300 do s.Position = { x = 1, z = i % 2 == 0 and '7' or 7 } end
        local p = s.Position
        for i = 1, 300 do s.Tint = Color.New(i, 2 * i, 0, 1) end
        return p.x .. ' ' .. p.y .. ' ' .. p.z .. ' ' .. kept .. ' ' .. s.Tint.g
        """;

    const string Kinds = """
        local s, n, metas = Test.Sample.New('a'), 0, true
        s.Size = Vector2.New(1, 2) s.Rotation = Quaternion.New(0, 0, 0, 1) s.Tint = Color.New(1, 0, 0, 1) s.Area = Rect.New(1, 1, 2, 3)
        for i = 1, 500 do
          local v, q, c, r = s.Size, s.Rotation, s.Tint, s.Area
          n = n + v.x + v.y + q.w + c.r + c.a + r.width + r.height - r.x
          metas = metas and getmetatable(v) == Vector2 and getmetatable(q) == Quaternion and getmetatable(c) == Color and getmetatable(r) == Rect
        end
        return n .. ' ' .. tostring(metas)
        """;

    [Theory]
    [MemberData(nameof(Loops))]
    public void Reads_in_a_hot_loop_are_fresh_values(LuaRuntime runtime, string script, string expected)
    {
        using var lua = NewState(runtime);
        var r = lua.DoString(script, "loop");
        Assert.Equal(expected, Convert.ToString(r[0], System.Globalization.CultureInfo.InvariantCulture));
    }

    public static TheoryData<LuaRuntime, string, string> Failures()
    {
        var d = new TheoryData<LuaRuntime, string, string>();
        foreach (var runtime in new[] { LuaRuntime.LuaJit, LuaRuntime.Lua51 })
        {
            // Hot first, then the object goes: the read names the member and the script line.
            d.Add(runtime, "local go = Engine.GameObject.New('g') local t, p = go.Transform for i = 1, 300 do p = t.Position end Engine.GameObject.DestroyImmediate(go)\nfor i = 1, 300 do p = t.Position end",
                "loop:2: Transform.Position: the Transform has been destroyed");
            d.Add(runtime, "local a, p = Test.Awkward.New() for i = 1, 300 do p = a.Plain end\nfor i = 1, 300 do a.Throws = i > 200 p = a.Broken end",
                "loop:2: Awkward.Broken: InvalidOperationException: broken");
            d.Add(runtime, "local go = Engine.GameObject.New('g') local t = go.Transform for i = 1, 300 do t.Position = Vector3.New(i, 0, 0) end Engine.GameObject.DestroyImmediate(go)\nfor i = 1, 300 do t.Position = Vector3.New(i, 0, 0) end",
                "loop:2: Transform.Position: the Transform has been destroyed");
            // A table given what getmetatable says of an object gets none of its members.
            d.Add(runtime, "local s, p = Test.Sample.New('a') for i = 1, 300 do p = s.Position end local fake = setmetatable({}, getmetatable(s))\nfor i = 1, 300 do p = fake.Position.x end",
                "loop:2: attempt to index field 'Position' (a nil value)");
            d.Add(runtime, "local s = Test.Sample.New('a') for i = 1, 300 do s.Position = Vector3.New(i, 0, 0) end local fake = setmetatable({}, getmetatable(s))\nfor i = 1, 300 do fake.Position = Vector3.New(1000 + i, 0, 0) end error(s.Position.x .. ' ' .. fake.Position.x, 0)",
                "300 1300");
            d.Add(runtime, "local a = Test.Awkward.New() for i = 1, 300 do a.Checked = Vector3.New(i, 0, 0) end\nfor i = 1, 300 do a.Checked = Vector3.New(200 - i, 0, 0) end",
                "loop:2: Awkward.Checked: ArgumentOutOfRangeException:");
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void What_the_compiled_read_cannot_serve_fails_as_a_call_does(LuaRuntime runtime, string script, string error)
    {
        using var rt = new EngineRuntime();
        using var lua = NewState(runtime);
        Assert.False(lua.TryDoString(script, "loop", out _, out var message));
        Assert.Contains(error, message);
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Members_that_call_back_into_Lua_run_once_and_right(LuaRuntime runtime)
    {
        using var lua = NewState(runtime);
        var r = lua.DoString("local a, sum = Test.Awkward.New(), 0 local k = 0 a.Source = function() k = k + 1 return k end for i = 1, 300 do sum = sum + a.FromLua.x end return sum, k");
        Assert.Equal(new object?[] { 45150.0, 300.0 }, r);
        r = lua.DoString("local a, seen = Test.Awkward.New(), 0 a.Sink = function(x) seen = seen + x end for i = 1, 300 do a.ToLua = Vector3.New(i, 0, 0) end return seen");
        Assert.Equal(new object?[] { 45150.0 }, r);
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void What_a_member_does_before_calling_back_into_Lua_is_not_repeated_on_every_call(LuaRuntime runtime)
    {
        // The compiled call gives up at the call back and the ordinary call does it all again; that may happen
        // once, not once an assignment.
        using var lua = NewState(runtime);
        var a = new Awkward();
        lua.SetGlobal("a", a);
        lua.DoString("local seen = 0 a.Sink = function(x) seen = seen + 1 end for i = 1, 300 do a.Counted = Vector3.New(i, 0, 0) end");
        Assert.InRange(a.Count, 300, 301);
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Scripts_do_not_get_the_FFI_the_reads_use(LuaRuntime runtime)
    {
        using var lua = NewState(runtime);
        var r = lua.DoString("local s = Test.Sample.New('a') for i = 1, 100 do local p = s.Position end return package.loaded.ffi == nil, (pcall(require, 'ffi')), rawget(_G, 'ffi') == nil");
        Assert.Equal(new object?[] { true, false, true }, r);
    }
}

/// <summary>Math-typed members whose getters do what a plain property does not.</summary>
public sealed class Awkward
{
    public Vector3 Plain { get; set; }

    public bool Throws { get; set; }

    public Vector3 Broken => Throws ? throw new InvalidOperationException("broken") : Vector3.One;

    public Func<double>? Source { get; set; }

    public Vector3 FromLua => new((float)Source!(), 0, 0);

    public Action<double>? Sink { get; set; }

    public Vector3 ToLua { set => Sink!(value.X); }

    public int Count { get; private set; }

    public Vector3 Counted
    {
        set
        {
            Count++;
            Sink!(value.X);
        }
    }

    /// <summary>Refuses a negative x.</summary>
    public Vector3 Checked
    {
        get;
        set => field = value.X >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "negative x");
    }
}
