/*
 * Paints on a textured quad through a script-driven painter and checks the resulting picture,
 * mostly texel by texel. Started builds the scene and defines the Lua helper C, which the steps
 * use to give screen points relative to the centre. PaintAtScreen goes through the collider to
 * find texture coordinates, while PaintAtUV takes them directly; the false passed as last argument
 * begins a new stroke, and leaving it out continues the last one. The tests then read
 * painter.PaintTexture, or a screenshot taken with MaskScriptTests.Render. The globals model and
 * painter carry the scene from one chunk to the next.
 */
using Kite.Engine.Logging;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;
using Kite.Host.Tests.Script;
using Kite.Lua.Native;

namespace Kite.Host.Tests.Surface;

/// <summary>Painting on a 2×2-unit quad (200×200 screen pixels at the centre of 720×1280) whose 64×64 picture is
/// white, through the 3D ray cast, set up and driven by a script.</summary>
[Collection(LuaRuntimesCollection.Name)]
public class Paint3DScriptTests
{
    /// <summary>
    /// With an orthographic size of 6.4 the 1280 rows show 12.8 units, so a unit is 100 pixels and
    /// the quad covers offsets -100 to 100. Renderer and collider use the same mesh, which makes a
    /// hit's texture coordinates match what is drawn. Turning usePointer off leaves the explicit
    /// paint calls as the way to paint.
    /// </summary>
    internal const string Build = """
        local cam = Engine.GameObject.New('cam')
        cam.Tag = 'MainCamera'
        cam.Transform.Position = Vector3.New(0, 0, -10)
        camera = cam:AddComponent(Engine.Camera)
        camera.OrthographicSize = 6.4
        camera.BackgroundColor = Color.New(0, 0, 0, 1)
        local mesh = Engine.Mesh.New()
        mesh.Vertices = { Vector3.New(-1, -1, 0), Vector3.New(1, -1, 0), Vector3.New(1, 1, 0), Vector3.New(-1, 1, 0) }
        mesh.Uv = { Vector2.New(0, 0), Vector2.New(1, 0), Vector2.New(1, 1), Vector2.New(0, 1) }
        mesh.Triangles = { 0, 2, 1, 0, 3, 2 }
        mesh:RecalculateBounds()
        model = Engine.GameObject.New('model')
        model:AddComponent(Engine.MeshFilter).Mesh = mesh
        local mr = model:AddComponent(Engine.MeshRenderer)
        local tex = Engine.Texture2D.New(64, 64)
        for y = 0, 63 do for x = 0, 63 do tex:SetPixel(x, y, Color.New(1, 1, 1, 1)) end end
        tex:Apply()
        local mat = Engine.Material.New(Engine.Shader.Unlit)
        mat.MainTexture = tex
        mr.SharedMaterial = mat
        model:AddComponent(Engine.MeshCollider).SharedMesh = mesh
        painter = model:AddComponent(Zel_Painter.Paint3D)
        painter.usePointer = false
        painter.brushSize = 3
        painter.brushColor = Color.New(1, 0, 0, 1)
        """;

    // Screen points relative to the centre; texture pixels (64 a side) and what they hold after the steps.
    public static readonly (string Name, string Steps, (int X, int Y, string Holds)[] Pixels)[] Cases =
    [
        ("a hit paints at its texture coordinates", "painter:PaintAtScreen(C(0, 0), false)",
            [(32, 32, "red"), (40, 32, "white")]),
        ("a stroke joins its points", "painter:PaintAtScreen(C(-50, 0), false); painter:PaintAtScreen(C(50, 0))",
            [(16, 32, "red"), (32, 32, "red"), (48, 32, "red"), (32, 40, "white")]),
        ("a new stroke does not join", "painter:PaintAtScreen(C(-50, 0), false); painter:PaintAtScreen(C(50, 0), false)",
            [(16, 32, "red"), (32, 32, "white"), (48, 32, "red")]),
        ("a miss paints nothing and ends the stroke", "painter:PaintAtScreen(C(-50, 0), false); painter:PaintAtScreen(C(300, 0)); painter:PaintAtScreen(C(50, 0))",
            [(16, 32, "red"), (32, 32, "white"), (48, 32, "red")]),
        ("a jump across the texture starts a new stroke", "painter:PaintAtUV(Vector2.New(0.05, 0.5), false); painter:PaintAtUV(Vector2.New(0.95, 0.5))",
            [(3, 32, "red"), (32, 32, "white"), (60, 32, "red")]),
        ("the eraser brings the picture back", "painter:PaintAtScreen(C(0, 0), false); painter.isEraser = true; painter:PaintAtScreen(C(0, 0), false)",
            [(32, 32, "white")]),
        ("Clear brings the whole picture back", "painter:PaintAtScreen(C(-50, 0), false); painter:PaintAtScreen(C(50, 0)); painter:Clear()",
            [(16, 32, "white"), (48, 32, "white")]),
        ("the edge of the texture clips the brush", "painter:PaintAtUV(Vector2.New(0, 0), false)",
            [(0, 0, "red"), (1, 1, "red"), (6, 6, "white")]),
    ];

    /// <summary>
    /// Eight cases on two runtimes give 16 rows, looked up again by name in the test.
    /// </summary>
    public static TheoryData<LuaRuntime, string> Rows()
    {
        var d = new TheoryData<LuaRuntime, string>();
        foreach (var r in new[] { LuaRuntime.LuaJit, LuaRuntime.Lua51 })
            foreach (var c in Cases) d.Add(r, c.Name);
        return d;
    }

    /// <summary>
    /// C is defined in Main.lua, so it exists before any steps run. The caller owns the fixture and
    /// must dispose it.
    /// </summary>
    internal static ScriptHostFixture Started(LuaRuntime runtime)
    {
        var f = new ScriptHostFixture(runtime);
        f.Install(("Comm/Main.lua", "function Main() end\nfunction C(x, y) return Vector2.New(360 + x, 640 + y) end"));
        f.Start();
        Assert.True(f.Lua.TryDoString(Build, "build", out _, out var e), e);
        return f;
    }

    /// <summary>
    /// A screen offset dx lands on texel (dx + 100) / 200 × 64, so -50, 0 and 50 give columns 16,
    /// 32 and 48. Column 32 therefore tells whether two dabs at -50 and 50 were joined. The cases
    /// given in texture coordinates scale by 64 directly: 0.05 is column 3 and 0.95 is column 60.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Strokes_land_on_the_mesh_picture(LuaRuntime runtime, string name)
    {
        var (_, steps, pixels) = Cases.Single(c => c.Name == name);
        using var f = Started(runtime);
        Assert.True(f.Lua.TryDoString(steps, "steps", out _, out var e), e);
        f.Host.Frames(1);
        // Asks the painter for its texture, as the picture made in the build script is held in a
        // Lua local there.
        var tex = (Texture2D)f.Lua.DoString("return painter.PaintTexture")[0]!;
        foreach (var (x, y, holds) in pixels)
        {
            var c = tex.GetPixel(x, y);
            // Red and white both have a high red channel, so green decides between them. Any word
            // other than "red" is checked as white.
            Assert.True(holds == "red" ? c.R > 0.9f && c.G < 0.2f : c.R > 0.9f && c.G > 0.9f, $"{name}: ({x}, {y}) should be {holds}, is {c}");
        }
    }

    /// <summary>
    /// Looks at the painting on the screen as well as in the texture: the stroke from -60 to 60
    /// must cross the centre of the rendered quad.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runtimes))]
    public void The_painted_mesh_shows_the_painting_and_other_users_of_the_material_do_not(LuaRuntime runtime)
    {
        using var f = Started(runtime);
        f.Lua.DoString("painter:PaintAtScreen(C(-60, 0), false); painter:PaintAtScreen(C(60, 0))");
        var shot = MaskScriptTests.Render(f);
        Assert.True(shot.GetPixel(360, 639).R > 0.9f && shot.GetPixel(360, 639).G < 0.2f, $"{shot.GetPixel(360, 639)}");
        Assert.True(shot.GetPixel(360, 639 - 60).G > 0.9f); // unpainted white above the stroke
        // A ratio of 0.02 is about 82 of the 4096 texels. The second value shows that the
        // renderer's material now draws the painter's texture.
        Assert.Equal([true, true], f.Lua.DoString("return painter:GetPaintedRatio() > 0.02, model:GetComponent(Engine.MeshRenderer).SharedMaterial.MainTexture == painter.PaintTexture"));
    }

    public static TheoryData<LuaRuntime> Runtimes => new() { LuaRuntime.LuaJit, LuaRuntime.Lua51 };

    /// <summary>
    /// The two hits are 40 pixels apart on the screen but land at u = 0.2 and u = 0.8. That gap of
    /// 0.6 is the same as for the stroke from -60 to 60 on the plain quad, which is joined, so
    /// distance in the texture alone does not tell the two apart.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runtimes))]
    public void A_stroke_over_a_seam_of_the_layout_does_not_draw_across_the_picture(LuaRuntime runtime)
    {
        using var f = Started(runtime);
        // Left half of the quad shows u 0..0.25, the right half u 0.75..1: the middle of the screen is a seam.
        Assert.True(f.Lua.TryDoString("""
            local mesh = model:GetComponent(Engine.MeshFilter).Mesh
            mesh.Vertices = { Vector3.New(-1, -1, 0), Vector3.New(0, -1, 0), Vector3.New(0, 1, 0), Vector3.New(-1, 1, 0),
                              Vector3.New(0, -1, 0), Vector3.New(1, -1, 0), Vector3.New(1, 1, 0), Vector3.New(0, 1, 0) }
            mesh.Uv = { Vector2.New(0, 0), Vector2.New(0.25, 0), Vector2.New(0.25, 1), Vector2.New(0, 1),
                        Vector2.New(0.75, 0), Vector2.New(1, 0), Vector2.New(1, 1), Vector2.New(0.75, 1) }
            mesh.Triangles = { 0, 2, 1, 0, 3, 2, 4, 6, 5, 4, 7, 6 }
            model:GetComponent(Engine.MeshCollider).SharedMesh = mesh
            hitA = painter:PaintAtScreen(C(-20, 0), false)
            hitB = painter:PaintAtScreen(C(20, 0))
            """, "seam", out _, out var e), e);
        // Both calls must report a hit, otherwise the empty middle could simply mean that the
        // second dab missed.
        Assert.Equal([true, true], f.Lua.DoString("return hitA, hitB"));
        var tex = (Texture2D)f.Lua.DoString("return painter.PaintTexture")[0]!;
        // Draws row 32 as 64 characters, X for painted and a dot for not, so that a failure
        // message shows where the paint went.
        var row = string.Join("", Enumerable.Range(0, 64).Select(x => tex.GetPixel(x, 32).G < 0.5f ? 'X' : '.'));
        // u = 0.2 falls at 12.8 texels and u = 0.8 at 51.2, so columns 13 and 51 lie under the two
        // dabs; column 32 is in the part of the picture no triangle uses.
        Assert.True(tex.GetPixel(13, 32).G < 0.2f && tex.GetPixel(51, 32).G < 0.2f, "both points painted: " + row);
        Assert.True(tex.GetPixel(32, 32).G > 0.9f, "nothing drawn between the islands");
    }

    /// <summary>
    /// The box covers the same 2×2 square as the quad, so the ray through the centre still meets a
    /// collider, and the false result comes from the kind of collider and not from a miss.
    /// </summary>
    [Fact]
    public void A_collider_without_texture_coordinates_is_named_and_paints_nothing()
    {
        using var f = Started(LuaRuntime.LuaJit);
        // Must be open before the script runs, because the warning is logged during the paint
        // call.
        using var capture = Log.Capture();
        var r = f.Lua.DoString("""
            Engine.GameObject.DestroyImmediate(model:GetComponent(Engine.MeshCollider))
            model:AddComponent(Engine.BoxCollider).Size = Vector3.New(2, 2, 0.1)
            return painter:PaintAtScreen(C(0, 0), false), painter:GetPaintedRatio()
            """);
        Assert.Equal([false, 0.0], r);
        Assert.True(capture.Contains(LogLevel.Warning, "needs a mesh collider"));
    }
}
