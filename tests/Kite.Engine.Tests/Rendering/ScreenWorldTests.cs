using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Graphics;
using Kite.Engine.Rendering;
using Kite.Engine.Runtime;

namespace Kite.Engine.Tests.Rendering;

public sealed class ScreenWorldTests
{
    static Camera MakeCamera(float x, float y, float size, bool orthographic = true)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(x, y, -10);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = size;
        return cam;
    }

    // Screen points are pixels from the bottom left; results are world points on the camera's plane (z = 0 deep).
    [Theory]
    [InlineData(0f, 0f, 5f, 500, 1000, -250f, 0f, -5f, -5f)]     // half a screen left of the edge: the view width
    [InlineData(0f, 0f, 5f, 500, 1000, 0f, -500f, -2.5f, -10f)]  // half a screen below: the view height
    [InlineData(2f, 1f, 5f, 500, 1000, 0f, -500f, -0.5f, -9f)]   // off-centre camera: the height formula gives 9
    [InlineData(2f, 1f, 5f, 500, 1000, 250f, 500f, 2f, 1f)]      // screen centre is the camera position
    [InlineData(2f, 1f, 5f, 500, 1000, 500f, 1000f, 4.5f, 6f)]   // top right corner
    [InlineData(2f, 1f, 5f, 500, 1000, 0f, 0f, -0.5f, -4f)]      // bottom left corner
    [InlineData(0f, 0f, 3.84f, 2048, 1536, 2048f, 768f, 5.12f, 0f)] // design 1024 wide fits a 4:3 screen
    [InlineData(0f, 0f, 2.88f, 2560, 1440, 2560f, 720f, 5.12f, 0f)] // and a 16:9 one
    public void Orthographic_screen_to_world(float camX, float camY, float size, int sw, int sh,
        float sx, float sy, float wx, float wy)
    {
        using var runtime = new EngineRuntime(new EngineOptions { Device = new HeadlessDevice(sw, sh) });
        var cam = MakeCamera(camX, camY, size);

        var world = cam.ScreenToWorldPoint(new Vector3(sx, sy, 0));
        Assert.Equal(wx, world.X, 4);
        Assert.Equal(wy, world.Y, 4);
        Assert.Equal(-10f, world.Z, 4);

        var back = cam.WorldToScreenPoint(new Vector3(wx, wy, 0));
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
        Assert.Equal(10f, back.Z, 4);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 100f, 50f)]
    [InlineData(0f, 5.773503f, 0f, 100f, 100f)]     // tan(30°) × 10: the top edge for a 60° view
    [InlineData(11.547005f, 0f, 0f, 200f, 50f)]     // × aspect 2: the right edge
    [InlineData(11.547005f, 5.773503f, 10f, 150f, 75f)] // twice as deep: the same offsets land halfway out
    public void Perspective_world_to_screen_and_back(float x, float y, float z, float sx, float sy)
    {
        using var runtime = new EngineRuntime(new EngineOptions { Device = new HeadlessDevice(200, 100) });
        var cam = MakeCamera(0, 0, 5, orthographic: false);
        cam.FieldOfView = 60;

        var screen = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(sx, screen.X, 2);
        Assert.Equal(sy, screen.Y, 2);
        Assert.Equal(z + 10, screen.Z, 3);

        var world = cam.ScreenToWorldPoint(screen);
        Assert.Equal(x, world.X, 3);
        Assert.Equal(y, world.Y, 3);
        Assert.Equal(z, world.Z, 3);
    }

    [Fact]
    public void Rotated_camera_converts_in_its_own_frame()
    {
        using var runtime = new EngineRuntime(new EngineOptions { Device = new HeadlessDevice(200, 200) });
        var cam = MakeCamera(0, 0, 1);
        cam.Transform.EulerAngles = new Vector3(0, 0, 90); // screen right is world up
        var world = cam.ScreenToWorldPoint(new Vector3(200, 100, 0));
        Assert.Equal(0f, world.X, 4);
        Assert.Equal(1f, world.Y, 4);
    }

    [Fact]
    public void Main_camera_is_the_enabled_one_tagged_main_and_cameras_sort_by_depth()
    {
        using var runtime = new EngineRuntime(new EngineOptions { Device = new HeadlessDevice(10, 10) });
        var other = new GameObject("Other").AddComponent<Camera>();
        other.Depth = 5;
        var main = MakeCamera(0, 0, 1);
        main.Depth = -1;
        Assert.Same(main, Camera.Main);
        Assert.Equal([main, other], Camera.AllCameras);
        main.Enabled = false;
        Assert.Null(Camera.Main);
        Assert.Equal([other], Camera.AllCameras);
    }
}
