using Kite.Lua.Native;
using Kite.Lua.Tests.Fixtures;

namespace Kite.Lua.Tests;

/// <summary>The metatables every script shares (host objects, class and enum tables, the math values, files,
/// strings) are the host's: a pack's attempt to replace their metamethods is refused or changes nothing the host
/// relies on, and scripts' own metatables work as ever.</summary>
public class SharedMetatableTests
{
    const string Locked = "the host's metatables cannot be changed";
    const string Protected = "cannot change a protected metatable";

    static LuaState NewState(LuaRuntime runtime)
    {
        var lua = new LuaState(runtime);
        lua.RegisterType<Sample>("Test.Sample");
        lua.RegisterType<Fruit>("Test.Fruit");
        return lua;
    }

    /// <summary>Each attack with what it gets: an error containing the text, or null where the state takes it
    /// and nothing of the host's changes.</summary>
    public static TheoryData<LuaRuntime, string, string?> Attacks()
    {
        var rows = new (string Attack, string? Error)[]
        {
            ("getmetatable(Test.Sample.New('a')).__gc = function() error('mine') end", Locked),
            ("getmetatable(Test.Sample.New('a')).__index = function() error('mine') end", Locked),
            ("getmetatable(Test.Sample.New('a')).__newindex = function() while true do end end", Locked),
            ("setmetatable(Test.Sample.New('a'), nil)", "table expected"),
            ("setmetatable(Test.Sample, nil)", Protected),
            ("getmetatable(Test.Sample).__index = nil", "attempt to index a boolean value"),
            ("setmetatable(Test.Fruit, {})", Protected),
            ("getmetatable(Test.Fruit).__newindex = rawset", "attempt to index a boolean value"),
            ("setmetatable(Vector3, nil)", Protected),
            ("setmetatable(Test.Sample.Shared.Position, nil)", Protected),
            // The host reads and writes a Vector3's fields raw: what a script puts in the type is the scripts' own.
            ("local mt = getmetatable(Vector3.New(1, 2, 3)) mt.__index = function() error('mine') end mt.__newindex = mt.__index", null),
            ("getmetatable(io.stdout).__gc = function() error('mine') end", Locked),
            ("getmetatable(io.stdout).__index = {}", Locked),
            ("getmetatable('').__index = { upper = function() return 'mine' end }", Locked),
            // A proxy showing an object type's stand-in would pass for one of its objects in the compiled reads.
            ("local p = newproxy(true) getmetatable(p).__metatable = getmetatable(Test.Sample.New('a'))", "a proxy's metatable cannot be protected"),
        };
        var d = new TheoryData<LuaRuntime, string, string?>();
        foreach (var runtime in new[] { LuaRuntime.LuaJit, LuaRuntime.Lua51 })
            foreach (var (attack, error) in rows)
                d.Add(runtime, attack, error);
        return d;
    }

    // What the host and scripts do with those metatables, after the attack: objects made, compiled reads and
    // writes of a Vector3 member, objects collected, class statics and enums, files, string methods, and a
    // script's own class, vector and protected metatable.
    const string Uses = """
        local s = Test.Sample.New('a')
        for i = 1, 300 do s.Position = Vector3.New(i, 2, 3) end
        local sum = 0
        for i = 1, 300 do sum = sum + s.Position.x end
        for i = 1, 50 do Test.Sample.New('b') end
        collectgarbage() collectgarbage()
        local C = {} C.__index = C
        function C.New(n) return setmetatable({ n = n }, C) end
        function C:Twice() return 2 * self.n end
        local own = setmetatable({}, { __metatable = 'mine' })
        s.Position = setmetatable({ x = 4, y = 5, z = 6 }, Vector3)
        return table.concat({ sum, s.Name, tostring(s.Position.z), tostring(getmetatable(s.Position) == Vector3),
          Test.Sample.Add(2, 3), Test.Sample.Limit, tostring(Test.Fruit.Pear), tostring(Test.Sample.IsPear(Test.Fruit.Pear)),
          (tostring(io.stdout):sub(1, 4)), ('kite'):upper(), C.New(21):Twice(), getmetatable(own),
          tostring(getmetatable(s) == getmetatable(Test.Sample.New('c'))) }, ' ')
        """;

    [Theory]
    [MemberData(nameof(Attacks))]
    public void An_attack_on_a_shared_metatable_is_refused_or_harmless(LuaRuntime runtime, string attack, string? error)
    {
        using var lua = NewState(runtime);
        var before = lua.DoString(Uses, "uses");
        var taken = lua.TryDoString(attack, "attack", out _, out var message);
        if (error is null) Assert.True(taken, message);
        else
        {
            Assert.False(taken, "the attack ran");
            Assert.Contains(error, message);
        }
        Assert.Equal(before, lua.DoString(Uses, "uses"));
        Assert.Equal(["90000 a 6 true 5 3 Pear true file KITE 42 mine true"], before);
    }
}
