/*
 * Runs short Lua scripts against the classes the host exposes and compares the single text each
 * one returns with an expected pattern. Rows pairs both runtimes with the case names, and the test
 * looks the script up again by name, installs it as Comm/Case.lua in a fresh fixture, starts the
 * host and then runs the file. The globals op and dir are set between the start and the run, since
 * the scripts read them. Operation supplies the event the clearing cases work on, and Md5Of
 * computes the one expected digest.
 */
using Kite.Engine.Coroutines;
using Kite.Engine.Logging;
using Kite.Lua.Native;

namespace Kite.Host.Tests.Script;

/// <summary>
/// Calls scripts of real packs make on the utility library and the binding, run from a script file of a pack on
/// both runtimes: each case's chunk returns its answer as one text.
/// </summary>
[Collection(LuaRuntimesCollection.Name)]
public class ScriptSurfaceTests
{
    /// <summary>An operation whose completion event has its own add/remove accessors, as the engine's do.</summary>
    public sealed class Operation : AsyncOperation
    {
        /// <summary>
        /// Gives scripts a public way to complete the operation. The clearing cases call
        /// op:Finish() last, so their counter shows which Completed handlers were still attached: 0
        /// when all were cleared, 5 when one was added afterwards.
        /// </summary>
        public void Finish() => Complete();
    }

    public static readonly (string Name, string Script, string Expected)[] Cases =
    [
        ("ClearEvents removes handlers of an event with accessors", """
            local n = 0
            op.Completed = op.Completed + function() n = n + 1 end
            op.Completed:Add(function() n = n + 10 end)
            U.ClearEvents(op, 'Completed')
            op:Finish()
            return tostring(n)
            """, "0"),
        ("ClearAllEvents removes them too", """
            local n = 0
            op.Completed = op.Completed + function() n = n + 1 end
            U.ClearAllEvents(op)
            op:Finish()
            return tostring(n)
            """, "0"),
        ("a handler added after clearing still runs", """
            local n = 0
            op.Completed:Add(function() n = n + 1 end)
            U.ClearEvents(op, 'Completed')
            op.Completed:Add(function() n = n + 5 end)
            op:Finish()
            return tostring(n)
            """, "5"),
        ("WriteBytes takes a Lua string as bytes", """
            U.WriteBytes(dir .. '/w/a.bin', 'by\0tes')
            return tostring(#U.GetFileText(dir .. '/w/a.bin')) .. ' ' .. U.md5file(dir .. '/w/a.bin')
            """, "6 " + Md5Of("by\0tes")),
        ("OnCallLuaFunc hands the function a Lua string", """
            local got
            LuaFramework.LuaHelper.OnCallLuaFunc('abc', function(d) got = d end)
            return type(got) .. ' ' .. got
            """, "string abc"),
        ("Util.Get from a transform with a type", """
            local root = Engine.GameObject.New('root')
            local child = Engine.GameObject.New('kid')
            child.Transform:SetParent(root.Transform)
            child:AddComponent(Engine.SpriteRenderer)
            local a = U.Get(root.Transform, 'kid', Engine.SpriteRenderer)
            local b = U.Get(root, 'kid', Engine.SpriteRenderer)
            local c = U.Get(root:AddComponent(Engine.BoxCollider2D), 'kid', Engine.SpriteRenderer)
            return tostring(a == b and b == c) .. ' ' .. tostring(U.Get(root.Transform, 'none', Engine.SpriteRenderer))
            """, "true nil"),
        ("Util.Add on a transform replaces the component", """
            local go = Engine.GameObject.New('holder')
            local first = U.Add(go.Transform, Engine.SpriteRenderer)
            local second = U.Add(go.Transform, Engine.SpriteRenderer)
            return tostring(isnull(first)) .. ' ' .. go:GetComponents(Engine.SpriteRenderer).Length .. ' ' .. tostring(second == go:GetComponent(Engine.SpriteRenderer))
            """, "true 1 true"),
        ("a .NET array indexes from 0", """
            local r = LuaFramework.Util.CallMethod('Shop', 'Two', {})
            return tostring(r[0]) .. ' ' .. tostring(r[1]) .. ' ' .. #r .. ' ' .. r.Length
            """, "6 seven 2 2"),
        ("a .NET array element is set from Lua", """
            local a = LuaFramework.AssetsRef.New()
            a.values = {'x', 'y'}
            local v = a.values
            v[1] = 'z'
            return a.values[0] .. a.values[1]
            """, "xz"),
        ("an index past the end names the array", """
            local r = LuaFramework.Util.CallMethod('Shop', 'Two', {})
            local ok, e = pcall(function() return r[2] end)
            return e
            """, "Comm/Case.lua:3: Object[]: index 2 is out of range (length 2)"),
        ("a Lua table is accepted for an array", """
            local a = LuaFramework.AssetsRef.New()
            a.values = {'a', 'b', 'c'}
            return a.values.Length .. a.values[2]
            """, "3c"),
        ("a table holding a wrong element names it", """
            local a = LuaFramework.AssetsRef.New()
            local ok, e = pcall(function() a.values = {'a', {}} end)
            return e
            """, "Comm/Case.lua:3: AssetsRef.values: argument 1 expected String[], got table (item 2: table)"),
        ("an error of a C# member names the script line", """
            local ok, e = pcall(function()
              local v = U.Int('abc')
              return v
            end)
            return e
            """, "Comm/Case.lua:3: Util.Int: FormatException…"),
        ("an error of a C# member called in tail position names the script line", """
            local function parse(v) return U.Int(v) end
            local ok, e = pcall(parse, 'abc')
            return e
            """, "Comm/Case.lua:#: Util.Int: FormatException…"),
        ("GetDefaultFont answers as Arial.ttf", """
            local f = U.GetDefaultFont()
            return f.Name .. ' ' .. tostring(f == U.GetDefaultFont())
            """, "Arial.ttf true"),
    ];

    /// <summary>
    /// Yields each case once per runtime. A row carries the case's name instead of its script,
    /// which keeps the multi-line Lua text out of the test's arguments; a new entry in Cases is
    /// picked up here without further work.
    /// </summary>
    public static TheoryData<LuaRuntime, string> Rows()
    {
        var d = new TheoryData<LuaRuntime, string>();
        foreach (var r in new[] { LuaRuntime.LuaJit, LuaRuntime.Lua51 })
            foreach (var c in Cases) d.Add(r, c.Name);
        return d;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Scripts_reach_the_surface_as_packs_call_it(LuaRuntime runtime, string name)
    {
        // Single throws when two cases share a name, so a duplicate fails instead of silently
        // running the first one twice.
        var (_, script, expected) = Cases.Single(c => c.Name == name);
        using var f = new ScriptHostFixture(runtime);
        // Both files are installed before the start. Main.lua defines the global Shop that the
        // array cases call: Two returns 6 and 'seven', which CallMethod hands back as an Object[]
        // of length 2. The line declaring U is joined with a single "\n", so it moves the script's
        // line numbers by exactly one.
        f.Install(("Comm/Main.lua", "function Main() end\nShop = { Two = function() return 6, 'seven' end }"),
            ("Comm/Case.lua", "local U = LuaFramework.Util\n" + script));
        f.Start();
        // A new operation for every row, so handlers left attached by one script cannot be counted
        // by another.
        var op = new Operation();
        // The type is registered before the instance is made a global, so that scripts can use
        // op.Completed and op:Finish().
        f.Lua.RegisterType<Operation>("Test.Operation");
        f.Lua.SetGlobal("op", op);
        f.Lua.SetGlobal("dir", f.Host.Persistent);
        using var capture = Log.Capture();
        var r = f.Lua.DoFile("Comm/Case.lua");
        // A chunk has to return exactly one value. When it fails to, the message shows the case
        // and the Lua state's last error, which tells a broken script from a wrong answer.
        Assert.True(r.Length == 1, $"{name}: {f.Lua.LastError}");
        // A result that is not text becomes "" and then fails the match below, so scripts convert
        // numbers and booleans with tostring or by concatenation.
        var text = r[0] as string ?? "";
        // "#" is any line number (LuaJIT keeps no frame for a tail call: it names the line that led to it);
        // a trailing "…" leaves the rest of the text open.
        var pattern = "^" + System.Text.RegularExpressions.Regex.Escape(expected.TrimEnd('…')).Replace("\\#", "[0-9]+")
            + (expected.EndsWith('…') ? "" : "$");
        // For example, "Comm/Case.lua:#: Util.Int: FormatException…" loses its "…", is escaped,
        // and has its "\#" turned into [0-9]+. It then matches any text that starts that way with
        // some line number. Expected text without the "…" gets a closing "$", so nothing may
        // follow it.
        Assert.Matches(pattern, text);
    }

    /// <summary>
    /// Lowercase hex, the form U.md5file returns. The text used is plain ASCII with one zero
    /// character, so UTF-8 gives one byte per character: "by\0tes" is 6 bytes, the same ones Lua
    /// builds from its own \0 escape.
    /// </summary>
    static string Md5Of(string s) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(s)));
}
