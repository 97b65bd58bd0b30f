using Kite.Host.Tests.Script;
using Kite.Lua.Native;

namespace Kite.Host.Tests.Resources;

/// <summary>A texture and a sprite cut from it under one name: by name alone a script gets whichever the bundle
/// lists first (the trap kite check warns about), and with the kind it asks for, that kind, as the pack guide says.</summary>
[Collection(LuaRuntimesCollection.Name)]
public class SameNameAssetTests
{
    // What an asset is, told by a member only its kind has.
    const string Main = """
        local function kind(asset)
          if pcall(function() return asset.PixelsPerUnit end) then return "Sprite" end
          if pcall(function() return asset.MipChain end) then return "Texture2D" end
          return "other"
        end
        function Main()
          local bundle = Engine.AssetBundle.LoadFromFile(LuaFramework.Util.DataPath .. "mainapp/game.unity3d")
          Found = {
            byName = kind(bundle:LoadAsset("balloon")),
            sprite = kind(bundle:LoadAsset("balloon", Engine.Sprite)),
            texture = kind(bundle:LoadAsset("balloon", Engine.Texture2D)),
          }
        end
        """;

    public static TheoryData<string, string> Orders => new()
    {
        // assets.json, what LoadAsset("balloon") gives: the first of that name in the bundle's table
        { """{ "assets": [ { "file": "balloon.png" }, { "name": "balloon", "kind": "sprite", "texture": "balloon" } ] }""", "Texture2D" },
        { """{ "assets": [ { "name": "balloon", "kind": "sprite", "texture": "balloon" } ] }""", "Sprite" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void By_name_a_script_gets_the_first_of_the_name_and_by_kind_the_kind_it_asks_for(string assets, string byName)
    {
        using var f = new ScriptHostFixture(LuaRuntime.LuaJit);
        var folder = Directory.CreateTempSubdirectory("kite-balloon-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(folder, "balloon.png"), Kite.Tools.Building.SampleArt.Draw()["logo.png"]);
            File.WriteAllText(Path.Combine(folder, "assets.json"), assets);
            var bundle = Path.Combine(Kite.Host.Script.Util.DataPath, "mainapp", "game.unity3d");
            Directory.CreateDirectory(Path.GetDirectoryName(bundle)!);
            File.WriteAllBytes(bundle, Kite.Tools.Building.BundleBuilder.BuildFolder(folder, "mainapp/game.unity3d"));
        }
        finally { Directory.Delete(folder, recursive: true); }
        f.Install(("Comm/Main.lua", Main));
        f.Start();
        Assert.Equal(byName, f.Global("Found.byName"));
        Assert.Equal("Sprite", f.Global("Found.sprite"));
        Assert.Equal("Texture2D", f.Global("Found.texture"));
    }
}
