/*
 * Registers one list of C# classes under dotted module paths and checks what scripts and the host
 * get through those names. Cases pairs scripts with the text they must return, and each pair runs
 * in a state of its own, so a script that overwrites a global spoils no other case. Tests built on
 * WithList open an EngineRuntime first; the using declarations then close the Lua state before it.
 * The last test needs no registered class and covers typed calls from C# into Lua functions.
 */
using Kite.Engine.Core;
using Kite.Engine.Runtime;
using Kite.Lua.Native;
using Kite.Lua.Tests.Fixtures;

namespace Kite.Lua.Tests;

public class RegistrationTests
{
    static LuaState WithList(LuaRuntime runtime)
    {
        var lua = new LuaState(runtime);
        // Nested types first, on purpose: registering the outer class afterwards must keep them.
        lua.Register(new LuaRegistrationList()
            .Add<Util.Asset>("LuaFramework.Util.Asset")
            .Add<Util.AssetType>("LuaFramework.Util.AssetType")
            .Add(typeof(Util), "LuaFramework.Util")
            .Add<Sample>()
            .Add<GameObject>("Engine.GameObject")
            .Add<Marker>("Marker"));
        return lua;
    }

    public static readonly (string Script, string Expected)[] Cases =
    [
        ("return LuaFramework.Util.Greet('kite')", "hello kite"),
        ("LuaFramework.Util.Greeting = 'hi'; local r = LuaFramework.Util.Greet('you'); LuaFramework.Util.Greeting = 'hello'; return r", "hi you"),
        ("local a = LuaFramework.Util.Asset.New(); a.Path = 'x/y'; return a.Path", "x/y"),
        ("return tostring(LuaFramework.Util.AssetType.Audio)", "Audio"),
        ("return Kite.Lua.Tests.Fixtures.Sample.New('default path').Name", "default path"),
        ("local go = Engine.GameObject.New('gone'); Engine.GameObject.DestroyImmediate(go); return LuaFramework.Util.IsNothing(nil)", "True"),
        ("return tostring(LuaFramework.Util)", "class Util"),
        // Bound when first named, not before.
        ("local before = rawget(LuaFramework, 'Util') == nil; local u = LuaFramework.Util; return tostring(before) .. ' ' .. tostring(rawget(LuaFramework, 'Util') == u)", "true true"),
        ("return tostring(Marker) .. ' ' .. tostring(rawget(_G, 'Marker') ~= nil)", "class Marker true"),
        // A metatable of the script's own on the globals replaces the lookup: what was pending is bound first.
        ("setmetatable(_G, { __newindex = rawset }); return tostring(rawget(_G, 'Marker')) .. ' ' .. LuaFramework.Util.Greet('x')", "class Marker hello x"),
        ("Marker = 'mine'; return Marker", "mine"),
    ];

    /// <summary>
    /// A row carries only the runtime and a position in Cases, so a case added there is picked up
    /// here: 11 cases on two runtimes make 22 rows.
    /// </summary>
    public static TheoryData<LuaRuntime, int> CaseIndexes()
    {
        var d = new TheoryData<LuaRuntime, int>();
        foreach (var r in new[] { LuaRuntime.LuaJit, LuaRuntime.Lua51 })
            for (var i = 0; i < Cases.Length; i++) d.Add(r, i);
        return d;
    }

    [Theory]
    [MemberData(nameof(CaseIndexes))]
    public void Registered_classes_answer_under_their_module_paths(LuaRuntime runtime, int index)
    {
        using var rt = new EngineRuntime();
        using var lua = WithList(runtime);
        var (script, expected) = Cases[index];
        Assert.True(lua.TryDoString(script, "reg", out var r, out var error), error);
        // Only the first result counts, and it is compared as text. A C# true becomes "True", as
        // the IsNothing case expects, while a script's own tostring gives "true".
        Assert.Equal(expected, Convert.ToString(r[0], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void The_host_reaches_a_class_no_script_has_named_yet(LuaRuntime runtime)
    {
        using var rt = new EngineRuntime();
        using var lua = WithList(runtime);
        // No script has run in this state yet, so nothing has named the class from Lua: the lookup
        // from C# must bind it by itself.
        Assert.Equal(["hello host"], lua.CallFunction("LuaFramework.Util.Greet", "host"));
        Assert.NotNull(lua.GetGlobal("Marker"));
        // The nested enum must still be found after the host's call has bound its outer class.
        Assert.Equal(["Audio"], lua.DoString("return tostring(LuaFramework.Util.AssetType.Audio)"));
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void A_destroyed_engine_object_passed_as_an_argument_reads_as_nil(LuaRuntime runtime)
    {
        using var rt = new EngineRuntime();
        using var lua = WithList(runtime);
        var go = new GameObject("gone");
        lua.SetGlobal("go", go);
        // The order matters: the global is set while the object lives, so Lua is left holding one
        // that has since been destroyed.
        EngineObject.DestroyImmediate(go);
        Assert.Equal([true, true], lua.DoString("return isnull(go), go == nil or isnull(go)"));
        Assert.Null(lua.GetGlobal("go"));
    }

    [Theory]
    [MemberData(nameof(Runtimes.Both), MemberType = typeof(Runtimes))]
    public void Typed_calls_into_Lua_convert_arguments_and_results(LuaRuntime runtime)
    {
        using var lua = new LuaState(runtime);
        lua.DoString("function half(x) return x / 2 end function join(a, b) return a .. b end function bad() error('nope') end");
        // Declared after the state, the three functions are disposed before it closes.
        using var half = lua.GetFunction("half")!;
        using var join = lua.GetFunction("join")!;
        using var bad = lua.GetFunction("bad")!;
        // The last type argument is the result type, those before it the parameters: 42 goes in as
        // a double and 42 / 2 comes back as 21.
        Assert.Equal(21.0, half.Invoke<double, double>(42));
        Assert.Equal("ab", join.Invoke<string, string, string>("a", "b"));
        // The script error does not throw in C#. The result falls back to 0, which a function
        // could also return, so the failure shows in LastError.
        Assert.Equal(0, bad.Invoke<int, int>(1));
        Assert.Contains("nope", lua.LastError);
    }
}
