using Kite.Engine.Mathematics;

namespace Kite.Tools.Tests;

/// <summary>
/// A small pack source: a shared bundle (texture, sprites over it, text), a bundle whose template and scene
/// reach into the shared one, Lua in nested directories, and raw files.
/// </summary>
public static class SamplePack
{
    public static void WriteBundles(TempTree t, string root)
    {
        t.Write($"{root}/Comm/sheet.png", TempTree.Png(64, 32, Color.Red));
        t.Write($"{root}/Comm/greeting.txt", "hello from comm");
        t.Write($"{root}/Comm/assets.json", """
            { "assets": [
                { "file": "sheet.png", "filter": "point" },
                { "name": "left", "kind": "sprite", "texture": "sheet", "rect": [0, 0, 32, 32], "pivot": [0.5, 0.5] },
                { "name": "right", "kind": "sprite", "texture": "sheet", "rect": [32, 0, 32, 32] },
                { "file": "greeting.txt" },
                { "name": "blob", "kind": "bytes", "file": "greeting.txt" }
            ] }
            """);
        t.Write($"{root}/Home/Panel.template.json", """
            { "name": "Panel", "components": [ { "type": "Holder", "fields": {
                "text": { "asset": "greeting", "bundle": "mainapp/comm.unity3d" },
                "own": { "asset": "notes" },
                "child": { "ref": "Inner" } } } ],
              "children": [ { "name": "Inner" } ] }
            """);
        t.Write($"{root}/Home/Home.scene.json", """
            { "name": "HomeScene", "objects": [ { "name": "Panel", "components": [ { "type": "Holder", "fields": {
                "text": { "asset": "greeting", "bundle": "mainapp/comm.unity3d" } } } ] } ] }
            """);
        t.Write($"{root}/Home/notes.txt", "home notes");
        t.Write($"{root}/Home/assets.json", """{ "assets": [] }""");
    }

    public static string Write(TempTree t, string name = "src")
    {
        WriteBundles(t, $"{name}/bundles");
        t.Write($"{name}/lua/Main.lua", "print('top')");
        t.Write($"{name}/lua/Comm/Main.lua", "return 'comm'");
        t.Write($"{name}/lua/Games/Puzzle/Board.lua", "return 'board'");
        t.Write($"{name}/raw/readme.txt", "raw file");
        t.Write($"{name}/raw/data/items.csv", "id,name\n1,kite\n");
        return t[name];
    }
}
