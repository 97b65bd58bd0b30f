using System.Numerics;
using Kite.Engine.Bones2D;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;
using Kite.Engine.Runtime;
using Kite.Engine.Tests.Rendering;

namespace Kite.Engine.Tests.Bones2D;

/// <summary>
/// The test armature drawn by a camera in the world, or on an overlay canvas, read back as pixels. In the world it
/// stands at x -0.9 scaled by a half (100 pixels a unit, the origin at the centre of the 200x100 screen); on the
/// canvas 90 pixels left of its centre, scaled by a half (a pixel of the armature a canvas unit). Either way
/// armature point (x, y) lands on screen pixel (10 + x/2, 50 + y/2) counted from the top left.
/// </summary>
public abstract class ArmatureDrawingTests<TDevice> : IDisposable where TDevice : IGraphicsDevice
{
    readonly TDevice _device;
    readonly string _root = Directory.CreateTempSubdirectory("kite-bones-").FullName;
    readonly EngineRuntime _runtime;

    protected ArmatureDrawingTests(TDevice device)
    {
        _device = device;
        _runtime = new EngineRuntime(new EngineOptions
        {
            Device = device,
            // The screen is the device's size, so that a canvas unit is a pixel.
            Platform = Kite.Engine.Platform.PlatformOptions.InDirectory(_root) with { ScreenWidth = 200, ScreenHeight = 100 },
        });
    }

    public void Dispose()
    {
        _runtime.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    protected PixelImage Frame(bool onCanvas, Action<Armature>? change = null, string skeletonJson = TestArmature.Skeleton)
    {
        var cam = new Kite.Engine.Core.GameObject("Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        var c = cam.AddComponent<Camera>();
        c.OrthographicSize = 0.5f;
        c.BackgroundColor = Color.Black;

        var skeleton = TestArmature.Read(skeletonJson);
        var atlas = TestArmature.ReadAtlas();
        atlas.Texture = TestArmature.Image();
        var go = new Kite.Engine.Core.GameObject("Tester");
        var armature = go.AddComponent<Armature>();
        if (onCanvas)
        {
            var canvas = Kite.Engine.Tests.UI.UiBuilder.Canvas();
            var rt = go.AddComponent<Kite.Engine.UI.RectTransform>();
            rt.SetParent(canvas.Transform, false);
            rt.AnchoredPosition = new Vector2(-90, 0);
            rt.LocalScale = new Vector3(0.5f, 0.5f, 1);
            armature.Setup(skeleton, skeleton.Find("Tester")!, atlas, 1);
            go.AddComponent<UIMesh>();
        }
        else
        {
            go.Transform.Position = new Vector3(-0.9f, 0, 0);
            go.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
            armature.Setup(skeleton, skeleton.Find("Tester")!, atlas, 100);
            go.AddComponent<SpriteMesh>();
        }
        armature.GotoAndStop("move", 0);
        change?.Invoke(armature);

        _device.BeginFrame();
        _runtime.Step();
        _device.EndFrame(0);
        return _device.TakeScreenshot();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pictures_meshes_and_added_slots_land_where_the_pose_puts_them(bool onCanvas)
    {
        var frame = Frame(onCanvas);
        void At(int x, int y, Color expected) => BlendCases.AssertClose(expected, frame.GetPixel(x, y));
        // "back": the 16 px red picture on the root, 8 px on screen around (10, 50).
        At(8, 48, Color.Red);
        // "face": the red picture on the body at (100, 0), scaled 2x1 by the body: 16x8 on screen around (60, 50).
        At(54, 47, Color.Red);
        At(66, 53, Color.Red);
        At(72, 50, Color.Black);
        // "skin": the arm's triangle (200, 0), (280, 0), (200, 40) → (110, 50), (150, 50), (110, 70), red.
        At(114, 54, Color.Red);
        At(145, 65, Color.Black);
        At(112, 72, Color.Black);
        // "front": the weighted green band, added: green over the black ground, yellow over the red picture.
        At(20, 51, Color.Green);
        At(12, 50, new Color(1, 1, 0, 1));
    }

    // The red "back" picture (around (8, 48) on screen) with the slot colour of each case, on the black ground.
    public static TheoryData<bool, string, string, float, float, float> ColourOffsets()
    {
        var data = new TheoryData<bool, string, string, float, float, float>();
        foreach (var onCanvas in new[] { false, true })
        {
            data.Add(onCanvas, "added green and blue light the red picture", "\"gO\": 128, \"bO\": 255", 1, 128 / 255f, 1);
            data.Add(onCanvas, "an added colour comes after the multiplier", "\"rM\": 50, \"gO\": 255", 0.5f, 1, 0);
            data.Add(onCanvas, "a taken-away red darkens it", "\"rO\": -128", 127 / 255f, 0, 0);
            data.Add(onCanvas, "no offsets: the picture as it is", "\"rM\": 100", 1, 0, 0);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ColourOffsets))]
    public void A_slots_colour_offsets_are_added_to_its_picture(bool onCanvas, string what, string colour, float r, float g, float b)
    {
        var json = TestArmature.Skeleton.Replace("""{ "name": "back", "parent": "root" }""", $$"""{ "name": "back", "parent": "root", "color": { {{colour}} } }""");
        Assert.NotEqual(TestArmature.Skeleton, json);
        var frame = Frame(onCanvas, skeletonJson: json);
        var c = frame.GetPixel(8, 48);
        Assert.True(MathF.Abs(c.R - r) <= 3 / 255f && MathF.Abs(c.G - g) <= 3 / 255f && MathF.Abs(c.B - b) <= 3 / 255f,
            $"{what} ({(onCanvas ? "canvas" : "world")}): expected ({r}, {g}, {b}), got {c}");
        // Beside the picture the ground stays black: the added colour lands only where the picture is.
        BlendCases.AssertClose(Color.Black, frame.GetPixel(8, 40));
    }
}

public sealed class HeadlessArmatureDrawingTests() : ArmatureDrawingTests<HeadlessDevice>(new HeadlessDevice(200, 100))
{
    [Fact]
    public void Scripts_swap_a_slots_picture_colour_and_visibility()
    {
        var frame = Frame(false, a =>
        {
            // The face shows the green picture, the back's red picture is tinted half red, the arm's triangle hides.
            Assert.True(a.GetSlot("face")!.SwapPicture("green"));
            a.GetSlot("back")!.Color = new Color(0.5f, 1, 1, 1);
            a.GetSlot("skin")!.Visible = false;
        });
        BlendCases.AssertClose(Color.Green, frame.GetPixel(60, 50));
        BlendCases.AssertClose(new Color(0.5f, 0, 0, 1), frame.GetPixel(8, 48));
        BlendCases.AssertClose(Color.Black, frame.GetPixel(114, 54));
    }
}


[Collection(WindowCollection.Name)]
public sealed class WindowArmatureDrawingTests() : ArmatureDrawingTests<RaylibDevice>(new RaylibDevice(200, 100, "Kite armature tests"));
