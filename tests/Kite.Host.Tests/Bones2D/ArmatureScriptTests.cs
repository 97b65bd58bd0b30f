using Kite.Host.Tests.Script;
using Kite.Lua.Native;

namespace Kite.Host.Tests.Bones2D;

/// <summary>Scripts place the sample chick from a bundle through the bundle manager, play and crossfade its
/// animations, hear its events, dress it up and read where its bones are.</summary>
[Collection(LuaRuntimesCollection.Name)]
public class ArmatureScriptTests
{
    public static TheoryData<LuaRuntime> Both => new() { LuaRuntime.LuaJit, LuaRuntime.Lua51 };

    const string Script = """
        Chick = { heard = {} }
        local function hear(text) Chick.heard[#Chick.heard + 1] = text end
        _G.Main = function()
          Zel_Bones2D.ArmatureLoader.Load("mainapp/chick.unity3d", "mascot", nil, function(a)
            Chick.a = a
            hear("placed " .. a.ArmatureName .. " " .. a.CurrentAnimation)
            a:AddEventListener("frameEvent", function(e) hear("event " .. e.Name .. " of " .. e.Animation) end)
            a:AddEventListener("complete", function(e) hear("complete " .. e.Animation); a:FadeIn("idle", 0.2) end)
          end, function(why) hear("failed " .. why) end)
          Zel_Bones2D.ArmatureLoader.Load("mainapp/chick.unity3d", "nobody", nil, nil, function(why) Chick.missing = why end)
        end
        """;

    [Theory]
    [MemberData(nameof(Both))]
    public void A_script_places_plays_hears_and_dresses_the_chick(LuaRuntime runtime)
    {
        using var f = new ScriptHostFixture(runtime);
        f.Install(("Comm/Main.lua", Script));
        var folder = Directory.CreateTempSubdirectory("kite-chick-").FullName;
        try
        {
            var art = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            Kite.Tools.Building.Art.MascotArt.AddTo(art, "mascot", Kite.Engine.Mathematics.Color.White);
            foreach (var (name, bytes) in art) File.WriteAllBytes(Path.Combine(folder, name), bytes);
            File.WriteAllText(Path.Combine(folder, "assets.json"), """{ "assets": [] }""");
            var bundle = Path.Combine(Kite.Host.Script.Util.DataPath, "mainapp", "chick.unity3d");
            Directory.CreateDirectory(Path.GetDirectoryName(bundle)!);
            File.WriteAllBytes(bundle, Kite.Tools.Building.BundleBuilder.BuildFolder(folder, "mainapp/chick.unity3d"));
        }
        finally { Directory.Delete(folder, true); }
        f.Start();
        f.Host.Frames(3);
        Assert.Equal(["placed Chick idle"], Heard(f));
        var missing = (string)f.Lua.DoString("return Chick.missing")[0]!;
        Assert.Contains("nobody_ske", missing);

        // The wave (1.5 s) fades in, tells its event half way, completes once and fades back to the idle loop.
        f.Lua.DoString("Chick.a:FadeIn('wave', 0.1)");
        f.Host.Frames(20);
        Assert.Equal(["placed Chick idle", "event wave of wave", "complete wave"], Heard(f));
        Assert.Equal(["idle"], f.Lua.DoString("return Chick.a.CurrentAnimation"));

        // Dress-up: a slot shows another display, or another picture of the atlas, until told otherwise.
        Assert.Equal([true, "eye_closed", "foot"], f.Lua.DoString("""
            local eye = Chick.a:GetSlot('eyeL')
            local ok = eye:SetDisplay('eye_closed')
            Chick.a:GetSlot('footL'):SwapPicture('foot')
            eye.DisplayIndex = eye.DisplayIndex
            return ok, eye.DisplayName, Chick.a:GetSlot('footL').Picture.Name
            """));
        // On a canvas it is drawn by the canvas, a pixel of the armature a unit of the canvas.
        Assert.Equal([true, true], f.Lua.DoString("""
            local canvas = Engine.GameObject.New('Canvas')
            canvas:AddComponent(Engine.Canvas)
            Zel_Bones2D.ArmatureLoader.LoadUI('mainapp/chick.unity3d', 'mascot', 'Chick', canvas.Transform, function(a) Chick.ui = a end)
            local mesh = Chick.ui:EnsureMesh()
            return Chick.ui:GetComponent(Zel_Bones2D.UIMesh) ~= nil, mesh.Max.y - mesh.Min.y > 150
            """));
        // The head bone is 125 pixels above the feet: 1.25 units up in the world, at the armature's x.
        Assert.Equal([true], f.Lua.DoString("""
            local p = Chick.a:GetBone('head'):GetWorldPosition()
            return math.abs(p.x) < 0.05 and p.y > 1.1 and p.y < 1.4
            """));
    }

    static string[] Heard(ScriptHostFixture f) =>
        ((string)f.Lua.DoString("return table.concat(Chick.heard, '|')")[0]!).Split('|');
}
