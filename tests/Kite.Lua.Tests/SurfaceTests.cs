/*
 * Runs short Lua scripts against three fixture classes and compares the first value each script
 * returns, as text, with an expected string. Rows crosses the name of each entry in Cases with
 * four pairs of runtime and stubs flag, and the theory finds the entry again by that name,
 * registers the classes in a new LuaState and runs the script behind Prologue. A second theory
 * works on registration alone: a hidden type must be refused both when registered directly and
 * when it comes in a list.
 */
using Kite.Lua.Native;
using Kite.Lua.Tests.Fixtures;

namespace Kite.Lua.Tests;

/// <summary>Scripts reach the registered classes and what their members give, nothing of reflection, files,
/// processes or raw memory, and other objects only as opaque handles; with both forms of bound functions.</summary>
public class SurfaceTests
{
    const string Prologue = "local l = Test.Leaky.New() ";

    /// <summary>
    /// Names must be unique, since the test looks a case up by name. A refused access runs inside
    /// pcall, and select(2, ...) keeps just the error message; if a read went through, its value
    /// would come back instead and the comparison would fail. In the collection case the expected
    /// "2true" is the count after adding 'b' joined to the result of Contains, so the list starts
    /// with one item.
    /// </summary>
    public static readonly (string Name, string Script, string Expected)[] Cases =
    [
        ("a harmless member", "return l.Plain", "3"),
        ("a collection a member gives shows its members", "l.Names:Add('b') return l.Names.Count .. tostring(l.Names:Contains('b'))", "2true"),
        ("no Type", "return select(2, pcall(function() return l.Kind end))", "Leaky: no member 'Kind'"),
        ("no GetType", "return select(2, pcall(function() return l:GetType() end))", "Leaky: no member 'GetType'"),
        ("no Assembly", "return select(2, pcall(function() return Test.Leaky.Here end))", "Leaky: no static member 'Here'"),
        ("no reflection member", "return select(2, pcall(function() return l.Method end))", "Leaky: no member 'Method'"),
        ("no process argument", "return select(2, pcall(function() return l:Run(nil) end))", "Leaky: no member 'Run'"),
        ("no stream argument", "return select(2, pcall(function() return l:Read(nil) end))", "Leaky: no member 'Read'"),
        ("no environment", "return select(2, pcall(function() return Test.Leaky.Home end))", "Leaky: no static member 'Home'"),
        ("no raw address", "return select(2, pcall(function() return l.Address end))", "Leaky: no member 'Address'"),
        ("no delegate handing out a Type", "return select(2, pcall(function() l.OnType = function() end end))", "Leaky: no member 'OnType' to set"),
        ("no delegate factory", "return select(2, pcall(function() return l.Factory end))", "Leaky: no member 'Factory'"),
        ("no type field on a class table", "return tostring(rawget(Test.Leaky, '__type')) .. ' ' .. tostring(rawget(Test.Fruit, '__type'))", "nil nil"),
        ("a Type behind an object is a handle", "local t = l.Anything return tostring(t) .. ' ' .. tostring(t == l.Anything)", "System.IO.File true"),
        ("a handle has no members", "return select(2, pcall(function() return l.Anything.Assembly end))", "RuntimeType: no member 'Assembly'"),
        ("a handle takes no assignment", "return select(2, pcall(function() l.Anything.Name = 'x' end))", "RuntimeType: no member 'Name' to set"),
        ("an object of an unnamed type is a handle", "local u = l.Stranger return tostring(u) .. ' ' .. select(2, pcall(function() return u.LocalPath end))",
            "file:///etc/passwd Uri: no member 'LocalPath'"),
        ("a subclass shows its registered class", "local d = l.Derived d.Name = 'n' return d.Name .. ' ' .. select(2, pcall(function() return d:Secret() end))",
            "n Sample: no member 'Secret'"),
        ("an array of a subclass shows its items", "local a = l.Many return #a .. a[0].Name .. ' ' .. select(2, pcall(function() return a[0]:Secret() end))",
            "1m Sample: no member 'Secret'"),
        ("a handle passes back to C# where it fits", "return Test.Sample.Shared:Equals(l.Stranger)", "False"),
    ];

    /// <summary>
    /// Hands over the case's name instead of its script, which keeps test names readable. The 20
    /// cases with four pairs give 80 rows.
    /// </summary>
    public static TheoryData<LuaRuntime, bool, string> Rows()
    {
        var d = new TheoryData<LuaRuntime, bool, string>();
        foreach (var (runtime, stubs) in new[] { (LuaRuntime.LuaJit, true), (LuaRuntime.LuaJit, false), (LuaRuntime.Lua51, true), (LuaRuntime.Lua51, false) })
            foreach (var c in Cases) d.Add(runtime, stubs, c.Name);
        return d;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_script_reaches_what_the_surface_allows(LuaRuntime runtime, bool stubs, string name)
    {
        // Single throws on a missing name and on a duplicate, so two cases can't silently share
        // one.
        var c = Cases.Single(x => x.Name == name);
        // A new state for each row keeps globals and changes to class tables from reaching another
        // case.
        using var lua = new LuaState(runtime, stubs);
        // Registration comes before the script because Prologue already calls Test.Leaky.New.
        // Sample has to be registered too: the subclass cases expect a derived object to appear as
        // Sample, while the Uri, which is left unregistered, appears as a handle.
        lua.RegisterType<Leaky>("Test.Leaky");
        lua.RegisterType<Sample>("Test.Sample");
        lua.RegisterType<Fruit>("Test.Fruit");
        // The Lua error serves as the assertion message, so a script that fails outside its pcall
        // shows why.
        Assert.True(lua.TryDoString(Prologue + c.Script, "case", out var results, out var error), error);
        // Errors carry the position, which says nothing here.
        Assert.Equal(c.Expected, Convert.ToString(results[0], System.Globalization.CultureInfo.InvariantCulture)!.Replace("case:1: ", ""));
    }

    /// <summary>
    /// The last row is a delegate with a hidden class as its type argument, so the refusal must
    /// look into type arguments as well as at the type itself.
    /// </summary>
    [Theory]
    [InlineData(typeof(File))]
    [InlineData(typeof(System.Diagnostics.Process))]
    [InlineData(typeof(System.Reflection.Assembly))]
    [InlineData(typeof(Environment))]
    [InlineData(typeof(Type))]
    [InlineData(typeof(System.Runtime.InteropServices.Marshal))]
    [InlineData(typeof(System.Linq.Expressions.Expression))]
    [InlineData(typeof(Action<System.Reflection.Assembly>))]
    public void A_hidden_class_cannot_be_registered(Type hidden)
    {
        using var lua = new LuaState(LuaRuntime.LuaJit);
        var e = Assert.Throws<ArgumentException>(() => lua.RegisterType(hidden));
        Assert.Contains("hidden from scripts", e.Message);
        // Add runs outside the assertion, so the list has to accept the hidden type and Register
        // has to be the call that throws. Sample ahead of it shows that a permitted entry doesn't
        // carry the list through.
        var list = new LuaRegistrationList().Add<Sample>().Add(hidden);
        Assert.Throws<ArgumentException>(() => lua.Register(list));
    }
}
