using System.Reflection;
using Kite.Host.Resources;
using Kite.Host.Script;
using Kite.Lua;
using Kite.Lua.Binding;
using Kite.Lua.Native;

namespace Kite.Host.Tests.Script;

/// <summary>
/// Everything a pack's script can reach, walked from the globals of a started host through every bound member's
/// parameter and result types: none of it may touch reflection, processes, files, native interop or the
/// environment, and every member that takes a path or a URL must be one of the confined members. A class exposed
/// later is walked the same way, so it cannot reopen what is closed.
/// </summary>
[Collection(LuaRuntimesCollection.Name)]
public sealed class ScriptReachTests
{
    // Kept here rather than taken from the binder, so that a narrower binder list fails this test.
    static readonly string[] ClosedNamespaces = ["System.Reflection", "System.Diagnostics", "System.IO", "System.Runtime.InteropServices"];

    static readonly Type[] ClosedTypes =
        [typeof(Type), typeof(Environment), typeof(AppDomain), typeof(Assembly), typeof(Delegate), typeof(MulticastDelegate), typeof(Activator)];

    /// <summary>Each runtime, with scripts calling C# through the native stubs or through the Lua-side wrappers.</summary>
    static readonly (LuaRuntime Runtime, bool Stubs)[] ModeList =
        [(LuaRuntime.LuaJit, true), (LuaRuntime.LuaJit, false), (LuaRuntime.Lua51, true), (LuaRuntime.Lua51, false)];

    public static TheoryData<LuaRuntime, bool> Modes()
    {
        var d = new TheoryData<LuaRuntime, bool>();
        foreach (var (r, stubs) in ModeList) d.Add(r, stubs);
        return d;
    }

    /// <summary>The types a script reaches, with the members it reaches on each.</summary>
    sealed record Reach(LuaState Lua, Dictionary<Type, List<BoundMember>> Members);

    static Reach Walk(ScriptHostFixture f)
    {
        var lua = f.Lua;
        lua.BindAhead(ExposedClasses.All.Select(e => BoundMembers.LuaPath(e.Type, e.Path)));
        // Every table and userdata reachable from the globals (keys, values and metatables).
        var found = (LuaTable)lua.DoString("""
            local seen, out = {}, {}
            local function visit(v)
              local t = type(v)
              if (t ~= "table" and t ~= "userdata") or seen[v] then return end
              seen[v] = true
              out[#out + 1] = v
              local mt = getmetatable(v)
              if type(mt) == "table" then visit(mt) end
              if t == "table" then
                for k, x in pairs(v) do visit(k) visit(x) end
              end
            end
            visit(_G)
            return out
            """, "walk")[0]!;
        var roots = new HashSet<Type>();
        var held = new HashSet<Type>();
        for (var i = 1; i <= found.Length; i++)
        {
            var v = found[i];
            if (v is LuaTable t && lua.ClassOf(t) is { } cls) roots.Add(cls);
            else if (v is not null and not LuaTable && lua.Surface.ShownAs(v.GetType()) is { } shown) held.Add(shown);
        }
        Assert.Contains(typeof(Kite.Engine.Core.GameObject), roots);
        Assert.Contains(typeof(ResManager), roots);

        // From those (and the classes the state has, whether a global names them or not), through every bound
        // member's parameter and result types: more than a script can be given, as if it held one of each.
        roots.UnionWith(lua.Surface.Roots);
        var members = ScriptSurface.Closure(roots, throughInputs: true)
            .ToDictionary(t => t, t => BoundMembers.Of(t, statics: lua.Surface.Roots.Contains(t)).ToList());
        // The binder shows members of nothing this walk has not looked at.
        Assert.Subset(members.Keys.ToHashSet(), lua.Surface.Reached.ToHashSet());
        Assert.Subset(members.Keys.ToHashSet(), held);
        return new Reach(lua, members);
    }

    static bool Closed(Type t) => Closed(t, []);

    static bool Closed(Type t, HashSet<Type> seen)
    {
        while (t.HasElementType) t = t.GetElementType()!;
        if (!seen.Add(t)) return false; // a type made of itself is closed through another of its parts, if at all
        if (ClosedTypes.Contains(t) || typeof(Type).IsAssignableFrom(t) || t.DeclaringType is { } outer && Closed(outer, seen)) return true;
        if (ClosedNamespaces.Any(n => t.Namespace == n || t.Namespace?.StartsWith(n + ".", StringComparison.Ordinal) == true)) return true;
        if (t.IsGenericType && t.GetGenericArguments().Any(a => Closed(a, seen))) return true;
        return typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate) && t.GetMethod("Invoke") is { } invoke
            && (Closed(invoke.ReturnType, seen) || invoke.GetParameters().Any(p => Closed(p.ParameterType, seen)));
    }

    /// <summary>A class as a parameter is read from a class table (a class the script holds already).</summary>
    static bool ClosedInput(Type t)
    {
        var e = t;
        while (e.HasElementType) e = e.GetElementType()!;
        return e != typeof(Type) && Closed(t);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Nothing_a_script_reaches_takes_or_gives_reflection_processes_files_interop_or_the_environment(LuaRuntime runtime, bool stubs)
    {
        using var f = Started(runtime, stubs);
        var reach = Walk(f);
        var open = new List<string>();
        foreach (var (type, list) in reach.Members)
        {
            if (Closed(type)) open.Add($"{type.FullName} itself");
            foreach (var m in list)
            {
                if (m.Member.DeclaringType is { } d && Closed(d)) open.Add($"{type.Name}: {m} belongs to {d.FullName}");
                if (m.Result is { } r && Closed(r)) open.Add($"{type.Name}: {m} gives {r.FullName}");
                foreach (var (name, t) in m.Inputs)
                    if (ClosedInput(t)) open.Add($"{type.Name}: {m} takes {name} as {t.FullName}");
            }
        }
        Assert.True(open.Count == 0, "reachable from scripts:\n" + string.Join("\n", open.Distinct().Order()));
    }

    /// <summary>Words of a parameter's (or an assigned member's) name that say it is a place on disk or on the
    /// network; and parts of a name that say so inside a longer word ("savePath", "zipfile").</summary>
    static readonly string[] PlaceWords = ["dir", "dirs", "src", "dst", "dest", "destination", "uri", "uris", "root"];

    static readonly string[] PlaceParts = ["path", "file", "folder", "directory", "url"];

    static bool NamesAPlace(string name, Type type)
    {
        if (type == typeof(Uri)) return true;
        if (type != typeof(string) && type != typeof(string[]) && type != typeof(object)) return false;
        var lower = name.ToLowerInvariant().Replace("profile", "");
        var words = System.Text.RegularExpressions.Regex.Matches(name, "[A-Z]?[a-z0-9]+|[A-Z]+(?![a-z])").Select(m => m.Value.ToLowerInvariant());
        return PlaceParts.Any(lower.Contains) || words.Any(PlaceWords.Contains);
    }

    /// <summary>"Class.Member" as the confined members' table names it (nested classes with their outer one).</summary>
    static string Row(BoundMember m)
    {
        var t = m.Member.DeclaringType!;
        var name = TypeName(t);
        return name + "." + m.Name;
        static string TypeName(Type t)
        {
            var n = t.Name;
            if (n.IndexOf('`') is var tick and >= 0) n = n[..tick];
            return t.DeclaringType is { } outer ? TypeName(outer) + "." + n : n;
        }
    }

    /// <summary>Members whose path-like argument names something other than a file or a URL, and why.</summary>
    static readonly (string Why, string[] Rows)[] NotPlaces =
    [
        ("a path in the scene's tree of objects", ["GameObject.Find", "Transform.Find", "Util.Child", "Util.Get", "Util.Peer"]),
        ("a key among what is loaded already: no file is read", ["AssetBundle.GetLoaded", "AssetBundleManager.DisposeAsset",
            "AssetBundleManager.GetAssetBundle", "AssetBundleManager.GetDependBundles", "ResManager.DisposeAsset", "ResManager.GetAsset",
            "ResManager.RemoveAssetDontDispose", "ResManager.RemoveFailedAsset"]),
        ("text made from text", ["AppUpdateAndDownloader.EncodeURL", "AssetBundleManager.GetManifestPath", "LuaLoader.DescribeSearch",
            "TemplateNode.JsonPath", "WebRequest.FileUrl"]),
        ("a particle file's own setting, or the name a description is known by in errors: no file is read",
            ["Particle2DConfig.Parse", "Particle2DConfig.TextureAssetName", "Particle2DConfig.textureFileName"]),
        ("a folder named only in the message of a missing script (scripts come from the script bundles)", ["LuaLoader.AddSearchPath"]),
        ("a script module, loaded through the script loader (whose places are confined)", ["LuaBehaviour.luaPath", "LuaComponent.luaPath",
            "LuaManager.DoFile", "LuaManager.RequireFile", "LuaStateView.DoFile"]),
    ];

    [Theory]
    [MemberData(nameof(Modes))]
    public void Every_member_a_script_gives_a_path_or_URL_is_a_confined_one(LuaRuntime runtime, bool stubs)
    {
        using var f = Started(runtime, stubs);
        var lua = Walk(f).Lua;
        // Members of what a script can be given (the types it only passes on are walked above).
        var found = lua.Surface.Reached.SelectMany(t => BoundMembers.Of(t, statics: lua.Surface.Roots.Contains(t)))
            .Where(m => m.Inputs.Any(i => NamesAPlace(i.Name, i.Type)))
            .Select(Row).Except(NotPlaces.SelectMany(n => n.Rows)).ToHashSet();
        var unconfined = found.Except(ConfinedMembers.Rows).Order().ToList();
        Assert.True(unconfined.Count == 0, "members that take a path or URL and are not in ConfinedMembers.Rows:\n" + string.Join("\n", unconfined));
        // A row whose member is gone (or renamed) would keep a confinement test of nothing.
        Assert.Equal([], ConfinedMembers.Rows.Except(found).Order());
    }

    /// <summary>The ways into .NET reflection found from a pack's script, each with what it gives now.</summary>
    public static readonly (string Name, string Script, string Expected)[] Attacks =
    [
        ("a process class by name", "return tostring(H.GetType('System.Diagnostics.Process, System.Diagnostics.Process'))", "nil"),
        ("the file class by name", "return tostring(H.GetType('System.IO.File')) .. ' ' .. tostring(H.GetType('System.Environment'))", "nil nil"),
        ("GetType of an object", "return select(2, pcall(function() return Engine.GameObject.New('x'):GetType():GetType().Assembly end))",
            "GameObject: no member 'GetType'"),
        ("the type field of a class table", "return tostring(rawget(Engine.GameObject, '__type')) .. ' ' .. tostring(rawget(Engine.TextAnchor, '__type'))", "nil nil"),
        ("the type field through the lookup", "return select(2, pcall(function() return Engine.GameObject.__type:GetMethod('Find') end))",
            "GameObject: no static member '__type'"),
        ("an exposed class by its script name", "return tostring(H.GetType('LuaFramework.Util') == LuaFramework.Util)", "true"),
        ("an exposed class by its .NET name", "return tostring(H.GetType('Kite.Engine.Core.GameObject') == Engine.GameObject)", "true"),
        ("a class still names a component", "local go = Engine.GameObject.New('y') local r = go:AddComponent(Engine.SpriteRenderer) " +
            "return tostring(r == go:GetComponent(Engine.SpriteRenderer))", "true"),
        ("the lookup of classes not yet bound stays the host's", "pcall(function() getmetatable(_G).__index = function() error('mine') end end) " +
            "pcall(function() getmetatable(Engine).__index = nil end) return tostring(getmetatable(_G)) .. ' ' .. tostring(getmetatable(Engine)) .. ' ' .. " +
            "tostring(Engine.TextAnchor ~= nil) .. ' ' .. tostring(setmetatable(_G, { __newindex = rawset }) == _G and Engine.Sprite ~= nil)", "false false true true"),
    ];

    public static TheoryData<LuaRuntime, bool, string> AttackRows()
    {
        var d = new TheoryData<LuaRuntime, bool, string>();
        foreach (var (r, stubs) in ModeList)
            foreach (var a in Attacks) d.Add(r, stubs, a.Name);
        return d;
    }

    [Theory]
    [MemberData(nameof(AttackRows))]
    public void No_way_from_a_script_leads_to_dotnet_reflection(LuaRuntime runtime, bool stubs, string name)
    {
        var (_, script, expected) = Attacks.Single(a => a.Name == name);
        using var f = Started(runtime, stubs);
        Assert.True(f.Lua.TryDoString("local H = LuaFramework.LuaHelper " + script, "attack", out var r, out var error), error);
        Assert.Equal(expected, ((string)r[0]!).Replace("attack:1: ", ""));
    }

    static string Name(Type t) => t.FullName ?? t.Name;

    static ScriptHostFixture Started(LuaRuntime runtime, bool stubs)
    {
        var f = new ScriptHostFixture(runtime);
        LuaManager.StateFactory = () => new LuaState(runtime, stubs);
        f.Install(("Comm/Main.lua", "function Main() end"));
        f.Start();
        return f;
    }
}
