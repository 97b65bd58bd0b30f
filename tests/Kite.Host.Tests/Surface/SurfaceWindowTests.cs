using Kite.Engine.Core;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.UI.Events;
using Kite.Host.Tests.Script;
using Kite.Lua.Native;

namespace Kite.Host.Tests.Surface;

/// <summary>
/// The masked sprite, a page view in the middle of a drag and a painted mesh drawn by the window device (under
/// Xvfb when there is no display). The pictures are written to KITE_SHOT_DIR (default: the temp folder) to be
/// looked at; the checks are the headless ones, so that both devices agree.
/// </summary>
[Collection(LuaRuntimesCollection.Name)]
public class SurfaceWindowTests
{
    static string ShotDir => Environment.GetEnvironmentVariable("KITE_SHOT_DIR") is { Length: > 0 } d ? d : Path.GetTempPath();

    static ScriptHostFixture Window(string main = "function Main() end")
    {
        var f = new ScriptHostFixture(LuaRuntime.LuaJit, new HostFixture(device: new RaylibDevice(720, 1280, "Kite surface")));
        f.Install(("Comm/Main.lua", main));
        f.Start();
        return f;
    }

    static PixelImage Shot(ScriptHostFixture f, string name)
    {
        var image = MaskScriptTests.Render(f);
        File.WriteAllBytes(Path.Combine(ShotDir, name + ".png"), PngEncoder.Encode(image));
        return image;
    }

    static Color At(PixelImage image, int x, int y) => image.GetPixel(x, 1279 - y);

    [Fact]
    public void A_masked_sprite_in_the_window()
    {
        using var f = Window();
        Assert.True(f.Lua.TryDoString(MaskScriptTests.Scene.Replace("MASK", "SpriteMask2"), "scene", out _, out var e), e);
        f.Lua.DoString("us.columns = 4; us.rows = 4; us:SetVertexOffset(24, Vector3.New(0.3, 0.3, 0))");
        var shot = Shot(f, "surface-masked-sprite");
        Assert.True(At(shot, 380, 640).R > 0.9f, $"{At(shot, 380, 640)}");        // inside, the opaque half
        Assert.True(At(shot, 340, 640) is { R: > 0.3f and < 0.5f, G: < 0.05f }, $"{At(shot, 340, 640)}"); // the soft half: 0.4 of red over black
        Assert.True(At(shot, 460, 640).R < 0.05f);                              // outside the disc
    }

    [Fact]
    public void A_page_view_mid_drag_in_the_window()
    {
        using var f = Window();
        var pointer = new ManualPointerSource();
        new GameObject("events").AddComponent<EventSystem>().PointerSource = pointer;
        Assert.True(f.Lua.TryDoString(PageViewScriptTests.Build.Replace("HORIZONTAL", "true"), "build", out _, out var e), e);
        f.Host.Frames(1);
        PageViewScriptTests.Run(f, pointer, "d 0,0; m -80,0; m -160,0");
        var shot = Shot(f, "surface-page-view-drag");
        // 160 pixels along: the first page's right part and the second page's left part are both in view.
        Assert.True(At(shot, 360 - 100, 640).R > 0.8f, $"{At(shot, 260, 640)}");   // first page (red)
        Assert.True(At(shot, 360 + 150, 640).G > 0.6f, $"{At(shot, 510, 640)}");   // second page (green)
        Assert.Equal([true], f.Lua.DoString("return pv.IsDragging"));
    }

    [Fact]
    public void A_painted_mesh_in_the_window()
    {
        using var f = Window("function Main() end\nfunction C(x, y) return Vector2.New(360 + x, 640 + y) end");
        Assert.True(f.Lua.TryDoString(Paint3DScriptTests.Build, "build", out _, out var e), e);
        f.Lua.DoString("""
            model.Transform.Rotation = Quaternion.Euler(0, 30, 0)
            camera.Orthographic = false
            camera.FieldOfView = 20
            painter.brushSize = 4
            for i = 0, 24 do painter:PaintAtScreen(C(-70 + i * 6, 40 * math.sin(i / 4)), i > 0) end
            painter.brushColor = Color.New(0.1, 0.3, 1, 1)
            for i = 0, 24 do painter:PaintAtScreen(C(-60 + i * 5, -50), i > 0) end
            """);
        var shot = Shot(f, "surface-painted-mesh");
        var painted = 0;
        for (var x = 250; x < 470; x++)
            for (var y = 560; y < 720; y++)
            {
                var c = At(shot, x, y);
                if (c.R > 0.8f && c.G < 0.3f || c.B > 0.8f && c.R < 0.3f) painted++;
            }
        Assert.True(painted > 400, $"{painted} painted pixels");
    }
}
