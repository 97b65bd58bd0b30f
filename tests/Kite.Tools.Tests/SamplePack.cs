/*
 * Writes a fixed set of pack sources into a TempTree, for tests to build from. Write lays out a
 * whole source folder: it has WriteBundles fill the bundles subfolder, then adds the Lua and raw
 * files itself and returns the folder's full path. WriteBundles also takes any root, so a test can
 * have the bundles alone. Using either one first runs the static constructor, so Holder is
 * registered before the Panel template and the Home scene, which name it, are on disk.
 */
using Kite.Engine.Mathematics;

namespace Kite.Tools.Tests;

/// <summary>
/// A small pack source: a shared bundle (texture, sprites over it, text), a bundle whose template and scene
/// reach into the shared one, Lua in nested directories, and raw files.
/// </summary>
public static class SamplePack
{
    // The pack's template and scene hold a Holder: the check refuses a pack naming a type nobody registered,
    // whichever test class happens to run first.
    static SamplePack() => Kite.Engine.Templates.ComponentTypes.Register(typeof(Holder));

    public static void WriteBundles(TempTree t, string root)
    {
        t.Write($"{root}/Comm/sheet.png", TempTree.Png(64, 32, Color.Red));
        t.Write($"{root}/Comm/greeting.txt", "hello from comm");
        t.Write($"{root}/Comm/beep.wav", Wav(800));
        t.Write($"{root}/Comm/tint.glsl", """
            #pragma blend One Zero
            uniform vec4 _Tint;
            #ifdef VERTEX
            in vec3 vertexPosition;
            void main() { gl_Position = vec4(vertexPosition, 1.0); }
            #endif
            #ifdef FRAGMENT
            out vec4 color;
            void main() { color = _Tint; }
            #endif
            """);
        // The two materials take their shader in different ways: this one from the tint asset
        // beside it, the plain one by a shader name given as a bare string.
        t.Write($"{root}/Comm/tinted.material.json", """
            { "shader": { "asset": "tint" }, "colors": { "_Tint": [0, 0, 1, 1] } }
            """);
        t.Write($"{root}/Comm/plain.material.json", """
            { "shader": "Kite/Sprite", "color": "#00ff00", "floats": { "_Cutoff": 0.25 },
              "textures": { "_MainTex": { "asset": "sheet" } } }
            """);
        // The two sprite rects split the 64x32 sheet into halves of 32x32, so a change to the size
        // of sheet.png has to be followed here. Only left gives a pivot, and greeting.txt is
        // listed twice, the second time as bytes under the name blob.
        t.Write($"{root}/Comm/assets.json", """
            { "assets": [
                { "file": "sheet.png", "filter": "point" },
                { "name": "left", "kind": "sprite", "texture": "sheet", "rect": [0, 0, 32, 32], "pivot": [0.5, 0.5] },
                { "name": "right", "kind": "sprite", "texture": "sheet", "rect": [32, 0, 32, 32] },
                { "file": "greeting.txt" },
                { "name": "blob", "kind": "bytes", "file": "greeting.txt" }
            ] }
            """);
        // Covers three kinds of reference: assets in the other bundle, which name that bundle, an
        // asset of its own folder (notes), which names none, and the child object Inner.
        t.Write($"{root}/Home/Panel.template.json", """
            { "name": "Panel", "components": [ { "type": "Holder", "fields": {
                "text": { "asset": "greeting", "bundle": "mainapp/comm.unity3d" },
                "own": { "asset": "notes" },
                "icon": { "asset": "right", "bundle": "mainapp/comm.unity3d" },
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

    /// <summary>A mono 16-bit WAV of silence with <paramref name="samples"/> samples at 8 kHz.</summary>
    public static byte[] Wav(int samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own first 8 bytes: 4 for WAVE, 24 for the fmt chunk and 8
        // for the data header make 36. For 800 samples that is 36 + 1600 = 1636, in a file of 1644
        // bytes.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        // The casts matter, since a plain int would be written as four bytes and shift the later
        // fields. The byte rate of 16000 is 8000 samples of 2 bytes each.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        w.Flush();
        return ms.ToArray();
    }

    public static string Write(TempTree t, string name = "src")
    {
        WriteBundles(t, $"{name}/bundles");
        // Main.lua exists both here and under Comm, so the two scripts differ only by their
        // directory.
        t.Write($"{name}/lua/Main.lua", "print('top')");
        t.Write($"{name}/lua/Comm/Main.lua", "return 'comm'");
        t.Write($"{name}/lua/Games/Puzzle/Board.lua", "return 'board'");
        t.Write($"{name}/raw/readme.txt", "raw file");
        t.Write($"{name}/raw/data/items.csv", "id,name\n1,kite\n");
        return t[name];
    }
}
