using Kite.Engine.Core;
using Kite.Engine.Runtime;
using Kite.Lua.Native;
using Kite.Lua.Tests.Fixtures;

namespace Kite.Lua.Tests;

/// <summary>Scripts against the real bindings: each case's chunk returns one value, compared as text.</summary>
public class BindingCaseTests
{
    const string Prologue = "local S = Test.Sample; local s = S.New('n'); local go = Engine.GameObject.New('box'); ";

    public static readonly (string Name, string Script, string Expected)[] Values =
    [
        ("overload by number", "return s:Describe(3)", "int 3"),
        ("overload by string", "return s:Describe('x')", "string x"),
        ("overload by boolean", "return s:Describe(true)", "bool True"),
        ("overload by object", "return s:Describe(S.New('b'))", "sample b"),
        ("overload by count", "return s:Describe(1, 2)", "two 3"),
        ("overload by value type", "return s:Describe(Vector3.New(1, 2, 3))", "vector 6"),
        ("constructor overloads", "return S.New().Name .. '|' .. S.New('k').Name", "|k"),
        ("static method", "return S.Add(2, 3)", "5"),
        ("static property", "return S.Shared.Name", "shared"),
        ("static property set", "S.Limit = 9; local n = S.Limit; S.Limit = 3; return n", "9"),
        ("constant", "return S.Kind", "sample"),
        ("field get and set", "s.Count = 4; return s.Count", "4"),
        ("property set", "s.Name = 'z'; return s.Name", "z"),
        ("optional argument left out", "return s:Optional(1)", "11"),
        ("optional argument given", "return s:Optional(1, 2)", "3"),
        ("optional enum argument left out", "return s:Pick() .. s:Pick(Test.Fruit.Apple)", "PlumApple"),
        ("nullable argument", "return s:Maybe(nil) .. s:Maybe(3)", "none3"),
        ("a struct's method works on a copy", "local c = s.Tally; return c:Bump() .. ' ' .. c:Bump() .. ' ' .. c.Value", "1 1 0"),
        ("to-text", "return tostring(s)", "Sample:n"),
        ("equality operation", "return s:Equals(s.Self)", "True"),
        ("same object, same userdata", "return rawequal(s, s.Self) and rawequal(S.Shared, S.Shared)", "True"),
        ("enum to number", "return Test.Fruit.Plum:ToInt()", "5"),
        ("IntToEnum", "return Test.Fruit.IntToEnum(2) == Test.Fruit.Pear", "True"),
        ("enum to-text", "return tostring(Test.Fruit.Apple)", "Apple"),
        ("enum property", "s.Favourite = Test.Fruit.Plum; return tostring(s.Favourite)", "Plum"),
        ("enum from number", "s.Favourite = 1; return tostring(s.Favourite)", "Apple"),
        ("enum argument", "return S.IsPear(Test.Fruit.Pear)", "True"),
        ("function as delegate", "return s:Apply(function(x) return x * 2 end, 21)", "42"),
        ("event with +", "local got; s.Changed = s.Changed + function(v) got = v end; s:Raise('hi'); return got", "hi"),
        ("event remove", "local n = 0; local f = function() n = n + 1 end; s.Changed:Add(f); s:Raise('a'); s.Changed:Remove(f); s:Raise('b'); return n .. ' ' .. s.ChangedHandlers", "1 0"),
        ("Vector3 both ways", "s.Position = Vector3.New(1, 2, 3); local p = s.Position; return (p + Vector3.one()).z .. ' ' .. tostring(getmetatable(p) == Vector3)", "4 true"),
        ("plain table for a Vector3, missing fields 0", "s.Position = {x = 5, z = 2}; local p = s.Position; return p.x .. ' ' .. p.y .. ' ' .. p.z .. ' ' .. tostring(getmetatable(p) == Vector3)", "5 0 2 true"),
        ("each Vector3 read is a table of its own", "s.Position = Vector3.New(1, 2, 3); local a, b = s.Position, s.Position; a.x = 9; return tostring(rawequal(a, b)) .. ' ' .. b.x .. ' ' .. s.Position.x", "false 1 1"),
        ("Vector3 write reads the fields once", "local v = Vector3.New(1, 2, 3); s.Position = v; v.y = 7; return s.Position.y", "2"),
        ("Vector2 both ways", "s.Size = Vector2(3, 4); return s.Size.magnitude", "5"),
        ("Quaternion both ways", "s.Rotation = Quaternion.Euler(0, 90, 0); local v = s.Rotation * Vector3.forward(); return string.format('%.3f %.3f', v.x, v.z)", "1.000 0.000"),
        ("Color both ways", "s.Tint = Color.New(1, 0.5, 0, 1); return s.Tint.g .. ' ' .. tostring(getmetatable(s.Tint) == Color)", "0.5 true"),
        ("Rect both ways", "s.Area = Rect.New(1, 2, 3, 4); return s.Area.xMax + s.Area.height", "8"),
        ("engine object", "go:SetActive(false); return tostring(go.ActiveSelf) .. ' ' .. go.Name", "false box"),
        ("live object is not null", "return isnull(go)", "False"),
        ("nil is null", "return isnull(nil)", "True"),
        ("destroyed object is null", "Engine.GameObject.DestroyImmediate(go); return isnull(go)", "True"),
        ("destroyed object equals another destroyed one", "local b = Engine.GameObject.New('b'); Engine.GameObject.DestroyImmediate(go); Engine.GameObject.DestroyImmediate(b); return go == b", "True"),
        ("cjson round trip", "local cjson = require 'cjson'; local t = cjson.decode(cjson.encode({a = {1, 2, 3}, b = 'x'})); return t.a[3] .. t.b .. tostring(require('cjson.safe').decode('{bad'))", "3xnil"),
        ("class table as Type", "local m = go:AddComponent(Test.Marker) return tostring(m == go:GetComponent(Test.Marker)) .. ' ' .. tostring(m)", "true box (Marker)"),
        ("array items from 0, # is the length", "local t = s.Tags; return t[0] .. t[1] .. #t .. t.Length", "redblue22"),
        ("array item set", "local t = s.Tags; t[1] = 'green'; return s.Tags[1]", "green"),
        ("table for an array property", "s.Tags = {'x', 'y', 'z'}; return s.Tags[2] .. #s.Tags", "z3"),
        ("table for an array argument", "return S.Sum({1, 2, 3})", "6"),
        ("empty table for an array", "return S.Sum({})", "0"),
        ("string for bytes, bytes back as a string", "s.Data = 'a\0b'; local d = s.Data; return type(d) .. #d", "string3"),
    ];

    public static readonly (string Name, string Script, string Error)[] Errors =
    [
        ("wrong type names member and argument", "go:SetActive('yes')", "GameObject.SetActive: argument 1 expected boolean, got string"),
        ("nil for a number", "S.Add(1, nil)", "Sample.Add: argument 2 expected number, got nil"),
        ("missing argument", "S.Add(1)", "Sample.Add: argument 2 expected number, got nil"),
        ("no overload lists the valid ones", "s:Describe({})", "Sample.Describe: no overload takes (table); valid:"),
        ("exception becomes a script error", "s:Fail()", "Sample.Fail: InvalidOperationException: boom"),
        ("unknown member", "return s.Missing", "Sample: no member 'Missing'"),
        ("no GetType: a Type would open every class", "return s:GetType()", "Sample: no member 'GetType'"),
        ("read-only field", "s.Fixed = 3", "Sample.Fixed is read-only"),
        ("enum lists valid values", "return Test.Fruit.Banana", "valid: Apple, Pear, Plum"),
        ("enum argument lists valid values", "return S.IsPear(true)", "expected Fruit (Apple, Pear, Plum), got boolean"),
        ("dot instead of colon", "return s.Describe(3)", "call it with ':'"),
        ("destroyed object's member", "Engine.GameObject.DestroyImmediate(go); return go.Name", "GameObject.Name: the GameObject has been destroyed"),
        ("destroyed object's method", "Engine.GameObject.DestroyImmediate(go); go:SetActive(true)", "GameObject.SetActive: the GameObject has been destroyed"),
        ("error names the script line", "\n\nS.Add('x', 1)", "case:3:"),
        ("getter error names the script line", "Engine.GameObject.DestroyImmediate(go)\n\nreturn go.Name", "case:3: GameObject.Name"),
        ("setter error names the script line", "\n\ns.Count = 'x'", "case:3: Sample.Count: argument 1 expected number, got string"),
        ("static setter error names the script line", "\nS.Limit = {}", "case:2: Sample.Limit: argument 1 expected number, got table"),
        ("math setter error names the script line", "\n\ns.Position = 5", "case:3: Sample.Position: argument 1 expected Vector3, got number"),
        ("math setter error on another object", "\ns.Position = s.Position; S.Shared.Area = 'x'", "case:2: Sample.Area: argument 1 expected Rect, got string"),
        ("event assignment", "s.Changed = 5", "Sample.Changed: an event cannot be assigned"),
        ("array index past the end", "\nlocal v = s.Tags[2]", "case:2: String[]: index 2 is out of range (length 2)"),
        ("array item of the wrong type", "\ns.Tags[0] = {}", "case:2: String[][0]: argument 1 expected string, got table"),
        ("table item of the wrong type", "\nlocal n = S.Sum({1, 'x'})", "case:2: Sample.Sum: argument 1 expected Int32[], got table (item 2: string)"),
        ("error inside a coroutine", "local co = coroutine.create(function() S.Add('x', 1) end)\nlocal ok, e = coroutine.resume(co) error(e, 0)", "case:1: Sample.Add: argument 1 expected number, got string"),
    ];

    /// <summary>Both runtimes, each with C# functions called through the native stubs (the default here) and
    /// through the Lua wrappers that platforms without the stubs use.</summary>
    static IEnumerable<(LuaRuntime, bool)> Modes() =>
        from r in new[] { LuaRuntime.LuaJit, LuaRuntime.Lua51 } from stubs in new[] { true, false } select (r, stubs);

    public static TheoryData<LuaRuntime, bool, string> ValueCases()
    {
        var d = new TheoryData<LuaRuntime, bool, string>();
        foreach (var (r, stubs) in Modes())
            foreach (var c in Values) d.Add(r, stubs, c.Name);
        return d;
    }

    public static TheoryData<LuaRuntime, bool, string> ErrorCases()
    {
        var d = new TheoryData<LuaRuntime, bool, string>();
        foreach (var (r, stubs) in Modes())
            foreach (var c in Errors) d.Add(r, stubs, c.Name);
        return d;
    }

    /// <summary>Calls after which a member is compiled, in these states (in the call itself, not on a pool thread).</summary>
    const int CompileAfter = 4;

    static LuaState NewState(LuaRuntime runtime, bool stubs)
    {
        var lua = new LuaState(runtime, stubs) { CompileMembersAfter = CompileAfter, CompileMembersInBackground = false };
        lua.RegisterType<Sample>("Test.Sample");
        lua.RegisterType<Fruit>("Test.Fruit");
        lua.RegisterType<Marker>("Test.Marker");
        lua.RegisterType<GameObject>("Engine.GameObject");
        return lua;
    }

    [Theory]
    [MemberData(nameof(ValueCases))]
    public void Script_returns_expected_value(LuaRuntime runtime, bool stubs, string name)
    {
        var c = Values.Single(v => v.Name == name);
        using var rt = new EngineRuntime();
        using var lua = NewState(runtime, stubs);
        var ok = lua.TryDoString(Prologue + c.Script, "case", out var results, out var error);
        Assert.True(ok, error);
        Assert.Equal(c.Expected, Convert.ToString(results[0], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [MemberData(nameof(ErrorCases))]
    public void Misuse_raises_a_script_error_naming_the_member(LuaRuntime runtime, bool stubs, string name)
    {
        var c = Errors.Single(v => v.Name == name);
        using var rt = new EngineRuntime();
        using var lua = NewState(runtime, stubs);
        var ok = lua.TryDoString(Prologue + c.Script, "case", out _, out var error);
        Assert.False(ok);
        Assert.Contains(c.Error, error);
        Assert.Contains("stack traceback", error);
    }

    [Theory]
    [MemberData(nameof(ErrorCases))]
    public void Misuse_can_be_caught_by_pcall_in_the_script(LuaRuntime runtime, bool stubs, string name)
    {
        var c = Errors.Single(v => v.Name == name);
        using var rt = new EngineRuntime();
        using var lua = NewState(runtime, stubs);
        var script = Prologue + "local ok, e = pcall(function() " + c.Script + " end) return ok, e";
        var r = lua.DoString(script, "case");
        Assert.Equal(false, r[0]);
        Assert.Contains(c.Error, (string)r[1]!);
    }

    /// <summary>A member runs through reflection for its first calls and compiled after: each case run again and again in
    /// one state gives the same value, or the same error, on both sides of the switch.</summary>
    [Theory]
    [MemberData(nameof(ValueCases))]
    public void A_value_stays_the_same_once_its_members_are_compiled(LuaRuntime runtime, bool stubs, string name)
    {
        var c = Values.Single(v => v.Name == name);
        using var rt = new EngineRuntime();
        using var lua = NewState(runtime, stubs);
        for (var i = 0; i < CompileAfter * 2 + 2; i++)
        {
            var ok = lua.TryDoString(Prologue + c.Script, "case", out var results, out var error);
            Assert.True(ok, $"run {i}: {error}");
            Assert.Equal(c.Expected, Convert.ToString(results[0], System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Members compiled on a pool thread while the script goes on calling them: every case gives its value
    /// on every run, whichever form a call found.</summary>
    [Theory]
    [InlineData(LuaRuntime.LuaJit)]
    [InlineData(LuaRuntime.Lua51)]
    public void Values_stay_the_same_while_members_are_compiled_in_the_background(LuaRuntime runtime)
    {
        using var rt = new EngineRuntime();
        using var lua = NewState(runtime, stubs: true);
        lua.CompileMembersInBackground = true;
        for (var i = 0; i < 40; i++)
            foreach (var c in Values)
            {
                var ok = lua.TryDoString(Prologue + c.Script, "case", out var results, out var error);
                Assert.True(ok, $"{c.Name}, run {i}: {error}");
                Assert.Equal(c.Expected, Convert.ToString(results[0], System.Globalization.CultureInfo.InvariantCulture));
            }
    }

    [Theory]
    [MemberData(nameof(ErrorCases))]
    public void An_error_stays_the_same_once_its_members_are_compiled(LuaRuntime runtime, bool stubs, string name)
    {
        var c = Errors.Single(v => v.Name == name);
        using var rt = new EngineRuntime();
        using var lua = NewState(runtime, stubs);
        var script = Prologue + "local ok, e = pcall(function() " + c.Script + " end) return ok, e";
        string? first = null;
        for (var i = 0; i < CompileAfter * 2 + 2; i++)
        {
            var r = lua.DoString(script, "case");
            Assert.Equal(false, r[0]);
            Assert.Contains(c.Error, (string)r[1]!);
            Assert.Equal(first ??= (string)r[1]!, (string)r[1]!);
        }
    }
}

public class TailCallPositionTests
{
    public static TheoryData<LuaRuntime, bool> Modes() => new()
    {
        { LuaRuntime.LuaJit, true }, { LuaRuntime.LuaJit, false }, { LuaRuntime.Lua51, true }, { LuaRuntime.Lua51, false },
    };

    /// <summary>LuaJIT keeps no frame for a function that tail-calls a C function; the error still names a line of
    /// the script (the call that led there) rather than none.</summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void An_error_of_a_member_called_in_tail_position_names_a_script_line(LuaRuntime runtime, bool stubs)
    {
        using var rt = new EngineRuntime();
        using var lua = new LuaState(runtime, stubs);
        lua.RegisterType<Sample>("Test.Sample");
        var r = lua.DoString("local function p(v)\n return Test.Sample.Parse(v)\nend\nlocal ok, e = pcall(function() local n = p('x') return n end)\nreturn e", "case");
        Assert.Matches(@"^case:\d+: Sample.Parse: FormatException", (string)r[0]!);
    }
}

public class NativeStubTests
{
    [Fact]
    public void Linux_x64_calls_through_native_stubs()
    {
        // The stubs are the fast path: losing them silently (say, executable memory refused) would go unnoticed.
        if (!OperatingSystem.IsLinux() || System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture != System.Runtime.InteropServices.Architecture.X64) return;
        Assert.True(RaiseThunks.Supported);
        using var lua = new LuaState(LuaRuntime.LuaJit);
        Assert.True(lua.NativeRaise);
    }
}

/// <summary>A component for the Type-argument case.</summary>
public sealed class Marker : Component;
