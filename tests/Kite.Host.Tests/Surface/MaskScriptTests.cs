/*
 * Runs mask scripts in a Lua host and checks the pixels they lead to, either in a screenshot of
 * the headless device or in the masked texture itself. The table-driven test builds a scene, draws
 * it, applies one change in a second chunk and draws again. The two chunks share Lua globals, so
 * names such as mask, maskObject and us must stay global in the scene text. A second test covers
 * the interface mask, and a third calls a mask's coverage directly from C#. Each test starts its
 * own fixture and disposes it at the end.
 */
using System.Numerics;
using Kite.Engine.Graphics;
using Kite.Engine.Logging;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;
using Kite.Host.Tests.Script;
using Kite.Lua.Native;

namespace Kite.Host.Tests.Surface;

/// <summary>Masked mesh sprites and interface masks set up by a script and drawn by the headless device
/// (720×1280, 100 pixels a unit, the origin at the centre).</summary>
[Collection(LuaRuntimesCollection.Name)]
public class MaskScriptTests
{
    // A red 2×2-unit square under a mask; the mask picture is a disc of radius 0.5 unit whose left half is
    // half transparent (alpha 0.4). Each case changes one thing and names screen points and what they show.
    internal const string Scene = """
        local cam = Engine.GameObject.New('cam')
        cam.Transform.Position = Vector3.New(0, 0, -10)
        local c = cam:AddComponent(Engine.Camera)
        c.OrthographicSize = 6.4
        c.BackgroundColor = Color.New(0, 0, 0, 1)
        local disc = Engine.Texture2D.New(100, 100)
        for y = 0, 99 do for x = 0, 99 do
          local dx, dy = x - 49.5, y - 49.5
          local a = (dx * dx + dy * dy <= 50 * 50) and (x < 50 and 0.4 or 1) or 0
          disc:SetPixel(x, y, Color.New(1, 1, 1, a))
        end end
        disc:Apply()
        maskSprite = Engine.Sprite.Create(disc, Rect.New(0, 0, 100, 100), Vector2.New(0.5, 0.5), 100)
        local red = Engine.Texture2D.New(8, 8)
        for y = 0, 7 do for x = 0, 7 do red:SetPixel(x, y, Color.New(1, 0, 0, 1)) end end
        red:Apply()
        maskObject = Engine.GameObject.New('mask')
        mask = maskObject:AddComponent(MASK)
        mask.sprite = maskSprite
        local item = Engine.GameObject.New('item')
        item.Transform:SetParent(maskObject.Transform, false)
        us = item:AddComponent(USprite)
        us.sprite = Engine.Sprite.Create(red, Rect.New(0, 0, 8, 8), Vector2.New(0.5, 0.5), 4)
        """;

    // Screen points: (360, 640) is the centre; 100 pixels a unit.
    public static readonly (string Name, string Mask, string Change, (int X, int Y, string Shows)[] Points)[] Cases =
    [
        ("stencil: inside shows, outside is cut, the soft half passes below the cut-off not at all", "SpriteMask", "",
            [(380, 640, "red"), (460, 640, "black"), (360, 680, "red"), (340, 640, "black"), (360, 760, "black")]),
        ("stencil with a low cut-off lets the soft half through", "SpriteMask", "mask.alphaCutoff = 0.3",
            [(340, 640, "red"), (380, 640, "red")]),
        ("alpha: the soft half shows dimmed", "SpriteMask2", "",
            [(340, 640, "dim"), (380, 640, "red"), (460, 640, "black")]),
        ("a mask moved follows at once", "SpriteMask", "maskObject.Transform.Position = Vector3.New(0.6, 0, 0)",
            [(380, 640, "black"), (440, 640, "red"), (520, 640, "black")]),
        ("a sprite moved half out of the mask is cut at the mask's edge", "SpriteMask", "us.Transform.LocalPosition = Vector3.New(1.3, 0, 0)",
            [(365, 640, "black"), (395, 640, "red"), (420, 640, "black")]),
        ("a sprite wholly outside shows nothing", "SpriteMask", "us.Transform.LocalPosition = Vector3.New(3, 0, 0)",
            [(660, 640, "black"), (380, 640, "black")]),
        ("no mask sprite: the rectangle of its size", "SpriteMask", "mask.sprite = nil; mask.size = Vector2.New(0.4, 1.6)",
            [(375, 640, "red"), (385, 640, "black"), (360, 710, "red"), (360, 730, "black")]),
        ("a rotated mask turns its shape", "SpriteMask", "mask.sprite = nil; mask.size = Vector2.New(1, 1); maskObject.Transform.Rotation = Quaternion.Euler(0, 0, 45)",
            [(360, 705, "red"), (405, 685, "black")]),
        ("moved grid points are masked where they are drawn", "SpriteMask", "mask.sprite = nil; mask.size = Vector2.New(1, 1); for i = 0, 3 do us:SetVertexOffset(i, Vector3.New(0.8, 0, 0)) end",
            [(400, 640, "red"), (320, 640, "black"), (460, 640, "black")]),
        ("the nearest mask above is used, a given one first", "SpriteMask", "local m2 = Engine.GameObject.New('m2'):AddComponent(SpriteMask); m2.size = Vector2.New(0.2, 0.2); us.mask = m2",
            [(365, 640, "red"), (380, 640, "black")]),
    ];

    /// <summary>
    /// Pairs both Lua runtimes with the ten case names, giving 20 rows. Only the name travels in
    /// the row; the test looks the rest up in Cases.
    /// </summary>
    public static TheoryData<LuaRuntime, string> Rows()
    {
        var d = new TheoryData<LuaRuntime, string>();
        foreach (var r in new[] { LuaRuntime.LuaJit, LuaRuntime.Lua51 })
            foreach (var c in Cases) d.Add(r, c.Name);
        return d;
    }

    /// <summary>
    /// The points are picked so that a mask ignoring the change would fail. For the mask turned by
    /// 45 degrees, the unit square becomes a diamond reaching about 71 pixels from the centre:
    /// (360, 705) lies 65 pixels up and is red, while (405, 685), inside the unturned square, is
    /// now black. For the mask moved by 0.6 the disc is centred on column 420, so column 380 falls
    /// in its soft half and is cut.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Masked_sprites_show_only_inside_the_mask(LuaRuntime runtime, string name)
    {
        // Single throws when a name is missing or used twice, so case names must be unique.
        var (_, maskClass, change, points) = Cases.Single(c => c.Name == name);
        using var f = new ScriptHostFixture(runtime);
        f.Install(("Comm/Main.lua", "function Main() end"));
        f.Start();
        // The replacement is case-sensitive and meets one upper-case MASK, the class given to
        // AddComponent; the lower-case mask variables stay as they are.
        Assert.True(f.Lua.TryDoString(Scene.Replace("MASK", maskClass), "scene", out _, out var e), e);
        var first = Render(f); // drawn once before the change, so that a stale masked picture would show
        Assert.True(f.Lua.TryDoString(change, "change", out _, out e), e);
        var shot = Render(f);
        // Case points count y upwards from the bottom, the screenshot counts rows downwards from
        // the top. So y = 680, 40 pixels above the centre, is read from row 1280 - 1 - 680 = 599.
        foreach (var (x, y, shows) in points) Assert.True(Is(shot.GetPixel(x, 1280 - 1 - y), shows), $"{name}: ({x}, {y}) should be {shows}, is {shot.GetPixel(x, 1279 - y)}");
        Assert.NotNull(first);
    }

    /// <summary>
    /// Advances the runtime by one step between BeginFrame and EndFrame, then copies the finished
    /// picture. Each call therefore moves the scene on by a step as well as drawing it.
    /// Paint3DScriptTests uses it too.
    /// </summary>
    internal static PixelImage Render(ScriptHostFixture f)
    {
        var device = f.Host.Runtime.Device;
        device.BeginFrame();
        f.Host.Runtime.Step();
        device.EndFrame(0);
        return device.TakeScreenshot();
    }

    /// <summary>
    /// Leaves a margin around each colour for rounding. The bands for red and dim do not overlap,
    /// which tells a stencil that passes a soft pixel whole from an alpha mask that blends it. An
    /// unknown word throws, so a misspelt expectation cannot pass.
    /// </summary>
    static bool Is(Color c, string what) => what switch
    {
        "red" => c.R > 0.9f && c.G < 0.1f,
        "black" => c.R < 0.05f && c.G < 0.05f && c.B < 0.05f,
        "dim" => c.R is > 0.3f and < 0.5f && c.G < 0.05f, // 0.4 of red over black
        _ => throw new ArgumentException(what),
    };

    /// <summary>
    /// Checks the masked texture first without a mask sprite, then on the screen, then with a disc
    /// in both modes. The steps build on one another: the script global m keeps its settings from
    /// chunk to chunk.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runtimes))]
    public void An_interface_mask_shows_its_content_only_inside_the_shape_and_scrolls_it(LuaRuntime runtime)
    {
        using var f = new ScriptHostFixture(runtime);
        f.Install(("Comm/Main.lua", "function Main() end"));
        f.Start();
        // Four columns of distinct colours make the visible window readable: a UvRect from 0.25 to
        // 0.75 takes columns 1 and 2, green and blue, so the masked texture is 2 wide.
        var content = new Texture2D(4, 1);
        content.SetPixels([Color.Red, Color.Green, Color.Blue, Color.White]);
        content.Apply();
        f.Lua.SetGlobal("content", content);
        var r = f.Lua.DoString("""
            local canvas = Engine.GameObject.New('canvas'):AddComponent(Engine.Canvas)
            local go = Engine.GameObject.New('masked')
            go.Transform:SetParent(canvas.Transform, false)
            m = go:AddComponent(UIMask)
            m.content = content
            m.UvRect = Rect.New(0.25, 0, 0.5, 1)      -- shows green and blue
            local a = m:GetMaskedTexture()
            return a.Width, a:GetPixel(0, 0).g, a:GetPixel(1, 0).b
            """);
        // Checked before the values, so that a script error is reported with its own text and not
        // as a mismatch of arrays.
        Assert.True(r.Length == 3, f.Lua.LastError);
        Assert.Equal([2.0, 1.0, 1.0], r);
        // Drawn over its 200×100 rect at the centre: green on the left, blue on the right.
        f.Lua.DoString("m.RectTransform.SizeDelta = Vector2.New(200, 100)");
        var shot = Render(f);
        // The rect spans columns 260 to 460. Column 300 is in its left half, 420 in its right
        // half, and 480 lies 20 pixels beyond its edge.
        Assert.True(shot.GetPixel(360 - 60, 639) is { G: > 0.9f, B: < 0.1f }, $"{shot.GetPixel(300, 639)}");
        Assert.True(shot.GetPixel(360 + 60, 639) is { B: > 0.9f, G: < 0.1f }, $"{shot.GetPixel(420, 639)}");
        Assert.True(shot.GetPixel(360 + 120, 639).B < 0.1f); // outside the rect
        // A disc as the mask: its corners are cut, hard at the cut-off (stencil) or fading (alpha).
        var disc = new Texture2D(10, 10);
        // Squared distance from the centre (4.5, 4.5) decides the alpha. Pixel (0, 0) gives 40.5,
        // over 25, so 0; (2, 5) gives 6.5 in the left half, so 0.4; (7, 5) gives 6.5 in the right
        // half, so 1. These are the three pixels read back below.
        for (var y = 0; y < 10; y++)
            for (var x = 0; x < 10; x++)
                disc.SetPixel(x, y, new Color(1, 1, 1, (x - 4.5f) * (x - 4.5f) + (y - 4.5f) * (y - 4.5f) <= 25 ? (x < 5 ? 0.4f : 1f) : 0f));
        disc.Apply();
        f.Lua.SetGlobal("disc", Sprite.Create(disc, new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f), 10));
        // The stencil values are read into locals before the mode changes, and the texture is
        // asked for again afterwards to see the alpha result.
        var cut = f.Lua.DoString("""
            m.UvRect = Rect.New(0, 0, 1, 1)
            m.maskSprite = disc
            local a = m:GetMaskedTexture()
            local w, corner, soft, inside = a.Width, a:GetPixel(0, 0).a, a:GetPixel(2, 5).a, a:GetPixel(7, 5).a
            m.mode = MaskMode.Alpha
            return w, corner, soft, inside, m:GetMaskedTexture():GetPixel(2, 5).a
            """);
        // The width is now the disc's 10 pixels, not the content's 4. The soft pixel is 0 under
        // the default cut-off and keeps its 0.4 in alpha mode. The cast matters: the alpha passes
        // through a float, and 0.4f widened to double is not equal to 0.4.
        Assert.Equal([10.0, 0.0, 0.0, 1.0, (double)0.4f], cut);
        // Scrolled past the picture's end: the part beyond shows nothing.
        var past = f.Lua.DoString("m.UvRect = Rect.New(0.75, 0, 0.5, 1); local a = m:GetMaskedTexture(); return a:GetPixel(0, 0).r, a:GetPixel(1, 0).a");
        Assert.Equal([1.0, 0.0], past);
    }

    public static TheoryData<LuaRuntime> Runtimes => new() { LuaRuntime.LuaJit, LuaRuntime.Lua51 };

    /// <summary>
    /// The picture goes through PNG bytes because FromImageBytes is where it can be marked
    /// non-readable.
    /// </summary>
    [Fact]
    public void An_unreadable_mask_picture_masks_by_its_rectangle_and_says_so()
    {
        using var f = new ScriptHostFixture(LuaRuntime.LuaJit);
        f.Install(("Comm/Main.lua", "function Main() end"));
        f.Start();
        var tex = Texture2D.FromImageBytes(new Texture2D(10, 10).EncodeToPNG(), "locked", markNonReadable: true)!;
        var go = new Kite.Engine.Core.GameObject("m");
        var mask = go.AddComponent<Kite.Host.Masks.SpriteMask>();
        mask.sprite = Sprite.Create(tex, new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f), 10);
        // Opened after the sprite is assigned, so the expected warning has to come from the
        // Coverage calls.
        using var capture = Log.Capture();
        // Ten pixels at 10 a unit with a centred pivot cover -0.5 to 0.5 on both axes: (0.4, 0.4)
        // is inside near a corner, and 0.6 is outside.
        Assert.Equal(1f, mask.Coverage(new Vector3(0.4f, 0.4f, 0)));
        Assert.Equal(0f, mask.Coverage(new Vector3(0.6f, 0, 0)));
        Assert.True(capture.Contains(LogLevel.Warning, "cannot be read; masking by its rectangle"));
    }
}
