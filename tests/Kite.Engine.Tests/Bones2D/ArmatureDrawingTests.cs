using System.Numerics;
using Kite.Engine.Bones2D;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;
using Kite.Engine.Runtime;
using Kite.Engine.Tests.Rendering;

namespace Kite.Engine.Tests.Bones2D;

/// <summary>
/// The test armature drawn by a camera, read back as pixels. Placed at x -0.9 and scaled by a half on a 200x100
/// screen (100 pixels a unit, the origin at the centre), armature point (x, y) lands on screen pixel
/// (10 + x/2, 50 + y/2) counted from the top left.
/// </summary>
public abstract class ArmatureDrawingTests<TDevice>(TDevice device) : IDisposable where TDevice : IGraphicsDevice
{
    readonly TDevice _device = device;
    readonly EngineRuntime _runtime = new(new EngineOptions { Device = device });

    public void Dispose() => _runtime.Dispose();

    PixelImage Frame()
    {
        var cam = new Kite.Engine.Core.GameObject("Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        var c = cam.AddComponent<Camera>();
        c.OrthographicSize = 0.5f;
        c.BackgroundColor = Color.Black;

        var skeleton = TestArmature.Read();
        var atlas = TestArmature.ReadAtlas();
        atlas.Texture = TestArmature.Image();
        var go = new Kite.Engine.Core.GameObject("Tester");
        go.Transform.Position = new Vector3(-0.9f, 0, 0);
        go.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var armature = go.AddComponent<Armature>();
        armature.Setup(skeleton, skeleton.Find("Tester")!, atlas, 100);
        go.AddComponent<SpriteMesh>();
        armature.GotoAndStop("move", 0);

        _device.BeginFrame();
        _runtime.Step();
        _device.EndFrame(0);
        return _device.TakeScreenshot();
    }

    [Fact]
    public void Pictures_meshes_and_added_slots_land_where_the_pose_puts_them()
    {
        var frame = Frame();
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
}

public sealed class HeadlessArmatureDrawingTests() : ArmatureDrawingTests<HeadlessDevice>(new HeadlessDevice(200, 100));

[Collection(WindowCollection.Name)]
public sealed class WindowArmatureDrawingTests() : ArmatureDrawingTests<RaylibDevice>(new RaylibDevice(200, 100, "Kite armature tests"));
