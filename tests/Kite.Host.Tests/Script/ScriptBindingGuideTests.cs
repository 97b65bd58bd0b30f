/*
 * Binds Lua scripts to game objects through components and checks what reaches the log. The first
 * theory takes script, template and expected output from pack-guide.md, so editing the guide
 * changes what is tested. The second binds two objects to one short script and expects a single
 * warning or none. Both start a host with an empty Main first and begin capturing only afterwards,
 * which keeps start-up messages out of the comparison.
 */
using Kite.Engine.Core;
using Kite.Engine.Logging;
using Kite.Engine.Templates;
using Kite.Host.Script;
using Kite.Lua.Native;
using Kite.TestSupport;

namespace Kite.Host.Tests.Script;

/// <summary>The pack guide's examples of the two script-bound components, run as printed, and the warnings a
/// binding that can call nothing gives.</summary>
[Collection(LuaRuntimesCollection.Name)]
public class ScriptBindingGuideTests
{
    const string Main = "function Main() end";

    /// <summary>
    /// The flag destroys the object after its first frame and runs another, so that output from its
    /// destruction joins the compared log.
    /// </summary>
    public static TheoryData<string, string, bool> GuideExamples => new()
    {
        { "lua/UI/Counter.lua", "bundles/game/Counters.template.json", true },
        { "lua/UI/Title.lua", "bundles/game/Title.template.json", false },
    };

    [Theory]
    [MemberData(nameof(GuideExamples))]
    public void The_guide_example_logs_what_the_guide_says(string script, string template, bool destroyAfterAFrame)
    {
        var guide = Kite.TestSupport.GuideExamples.Read("pack-guide.md");
        using var f = new ScriptHostFixture(LuaRuntime.LuaJit);
        // Install takes paths below the script root, so lua/UI/Counter.lua is installed as
        // UI/Counter.lua.
        f.Install(("Comm/Main.lua", Main), (script["lua/".Length..], guide.Named(script).Text));
        f.Start();
        // Done before the template is read, since the template names the script-bound components.
        LuaManager.RegisterComponentTypes();
        using var capture = Log.Capture();
        var go = ObjectTemplate.FromJson(System.Text.Encoding.UTF8.GetBytes(guide.Named(template).Text), "guide", template).Instantiate();
        f.Host.Frames(1);
        if (destroyAfterAFrame)
        {
            EngineObject.Destroy(go);
            f.Host.Frames(1);
        }
        Assert.DoesNotContain(capture.Entries, e => e.Level >= LogLevel.Warning);
        var printed = capture.Messages.Where(m => m.StartsWith("[Lua] ", StringComparison.Ordinal)).Select(m => m["[Lua] ".Length..]);
        // Number and order of the lines must match the text block that follows the template. The
        // trailing newline is trimmed, or Split would add an empty last line.
        Assert.Equal(guide.After(template, "text").Text.TrimEnd('\n').Split('\n'), printed);
    }

    public static TheoryData<string, string, string?> Bindings => new()
    {
        // component, script, the warning's telling part (null: none)
        { "LuaComponent", "local T = {}", "returns no class table" },
        { "LuaComponent", "return { Start = function() end }", "has no New()" },
        { "LuaComponent", "return { New = function() end }", "New() returns no table" },
        { "LuaComponent", "return { New = function() return {} end }", "the instance has none of Awake, OnEnable, Start" },
        { "LuaComponent", "local T = {} T.__index = T function T.New() return setmetatable({}, T) end function T:OnDestroy() end return T", null },
        { "LuaUGUIComponent", "return { New = function() return { OnPointerClick = function() end } end }", null },
        { "LuaUGUIComponent", "return { New = function() return { OnTriggerEnter2D = function() end } end }", "OnPointerClick" },
        { "LuaBehaviour", "local Thing = {} function Thing.Start() end return Thing", "there is no global table 'Thing'" },
        { "LuaBehaviour", "Thing = { Update = function() end }", "the global table 'Thing' has none of Awake" },
        { "LuaBehaviour", "Thing = {} function Thing.Start() end", null },
        // A module that fails to load has its error reported; a second line about its table would mislead.
        { "LuaComponent", "return {", null },
        { "LuaBehaviour", "error('broken')", null },
    };

    [Theory]
    [MemberData(nameof(Bindings))]
    public void A_binding_that_can_call_nothing_warns_once(string component, string script, string? warning)
    {
        using var f = new ScriptHostFixture(LuaRuntime.LuaJit);
        f.Install(("Comm/Main.lua", Main), ("Game/Thing.lua", script));
        f.Start();
        // The table holds bare class names; the type is looked up in LuaComponent's assembly, so a
        // misspelt name fails in the test and not as a missing warning.
        var type = typeof(LuaComponent).Assembly.GetType("Kite.Host.Script." + component)!;
        using var capture = Log.Capture();
        foreach (var name in new[] { "A", "B" })
        {
            var go = new GameObject(name);
            // The object stays inactive until luaPath is set, so the component does not wake up
            // with no script to bind.
            go.SetActive(false);
            var c = go.AddComponent(type);
            type.GetField("luaPath")!.SetValue(c, "Game/Thing");
            go.SetActive(true);
        }
        f.Host.Frames(1);
        // Only warnings count, so the error reported for a module that fails to load does not
        // disturb the rows expecting none.
        var warnings = capture.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        if (warning is null)
        {
            Assert.Empty(warnings);
            return;
        }
        var said = Assert.Single(warnings); // once, though two objects name the script
        // A is activated first, so the one warning names A, and B stays silent about the same
        // script.
        Assert.StartsWith($"{component}>> Game/Thing.lua on 'A': ", said);
        Assert.Contains(warning, said);
    }
}
