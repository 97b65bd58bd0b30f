/*
 * Holds the rendering checks for graphics devices. A derived class passes its device to the
 * constructor, and xUnit then runs the inherited tests against it. Most scenes come from
 * PaintingScenarios; tests that draw through cameras wrap one runtime step between BeginFrame and
 * EndFrame and read pixels afterwards. Device images count rows from the top, while Texture2D
 * counts them from the bottom, so the same y means different places in the two.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Graphics;
using Kite.Engine.Logging;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;
using Kite.Engine.Runtime;

namespace Kite.Engine.Tests.Rendering;

/// <summary>The painting, sampling and camera checks that both devices must pass alike.</summary>
public abstract class DeviceRenderingTests<TDevice> : IDisposable where TDevice : IGraphicsDevice
{
    protected readonly TDevice _device;
    protected readonly EngineRuntime _runtime;

    protected DeviceRenderingTests(TDevice device)
    {
        _device = device;
        // The runtime has to be given this same device, or the counts and pixels read from _device
        // would not belong to what the tests draw.
        _runtime = new EngineRuntime(new EngineOptions { Device = device });
    }

    public void Dispose() => _runtime.Dispose();

    [Theory]
    [MemberData(nameof(BlendCases.All), MemberType = typeof(BlendCases))]
    public void Blend_factor_pair_mixes_pen_into_render_texture(int src, int dst, float r, float g, float b, float a)
    {
        var pixels = PaintingScenarios.BlendIntoRenderTexture(src, dst);
        // Every pixel, the quad's diagonal included: the shared edge must not be blended twice.
        foreach (var p in pixels) BlendCases.AssertClose(new Color(r, g, b, a), p);
    }

    [Fact]
    public void The_live_texture_count_follows_textures_and_render_textures_until_they_are_destroyed()
    {
        // Counted relative to the start, because the runtime or device may already hold textures
        // of its own.
        var before = _device.LiveTextureCount;
        var texture = new Texture2D(4, 4);
        var target = new RenderTexture(8, 8);
        var deep = new RenderTexture(8, 8, 24);
        texture.Apply();
        target.Create();
        deep.Create();
        // The depth buffer of the third texture is not counted separately, so three objects add
        // exactly three.
        Assert.Equal(before + 3, _device.LiveTextureCount);

        EngineObject.DestroyImmediate(texture);
        target.Release();
        deep.Release();

        Assert.Equal(before, _device.LiveTextureCount);
        // Release already gave up the device textures while the objects lived on. Destroying them
        // now must not lower the count a second time.
        EngineObject.DestroyImmediate(target);
        EngineObject.DestroyImmediate(deep);
        Assert.Equal(before, _device.LiveTextureCount);
    }

    [Fact]
    public void Pixel_matrix_has_origin_top_left_and_read_back_has_origin_bottom_left()
    {
        var t = PaintingScenarios.PaintTopLeftQuarter(8);
        // Column 1, row 6 of 8 counted from the bottom is near the top left, where the quarter was
        // painted. The lower left and the upper right must both stay black, which rules out a flip
        // on either axis.
        BlendCases.AssertClose(Color.Red, t.GetPixel(1, 6));
        BlendCases.AssertClose(Color.Black, t.GetPixel(1, 1));
        BlendCases.AssertClose(Color.Black, t.GetPixel(6, 6));
    }

    [Fact]
    public void Fan_makes_its_triangles_round_the_first_vertex()
    {
        var t = PaintingScenarios.PaintFan();
        BlendCases.AssertClose(Color.Red, t.GetPixel(2, 5)); // by the centre, between the first and third rim points
        BlendCases.AssertClose(Color.Red, t.GetPixel(5, 5));
        BlendCases.AssertClose(Color.Black, t.GetPixel(6, 1)); // beyond the rim
    }

    /// <summary>
    /// Red is compared to two decimals, which leaves room for 8-bit rounding in the device.
    /// </summary>
    [Theory]
    [MemberData(nameof(PaintingScenarios.SamplingCases), MemberType = typeof(PaintingScenarios))]
    public void Sampling_follows_filter_and_wrap_modes(FilterMode filter, TextureWrapMode wrap, float u, float red) =>
        Assert.Equal(red, PaintingScenarios.SampleRed(filter, wrap, u), 2);

    [Fact]
    public void Draw_texture_stamps_upright_under_the_pixel_matrix() =>
        PaintingScenarios.AssertStamp(PaintingScenarios.StampCornerTexture());

    [Fact]
    public void Device_quads_keep_their_top_left_texture_origin()
    {
        var frame = PaintingScenarios.DrawDeviceQuad(_device);
        // Row 10 is near the top of the frame and row 90 near the bottom, so swapped colours mean
        // a flipped texture.
        Assert.Equal(Color.Red, frame.GetPixel(100, 10));
        Assert.Equal(Color.Blue, frame.GetPixel(100, 90));
    }

    [Fact]
    public void Mesh_hides_its_own_far_side()
    {
        PaintingScenarios.SelfHidingMeshScene();
        // The step does the drawing, so it must fall between these calls, and the screenshot is
        // taken once the frame has ended.
        _device.BeginFrame();
        _runtime.Step();
        _device.EndFrame(0);
        var frame = _device.TakeScreenshot();
        Assert.Equal(Color.Red, frame.GetPixel(100, 50));
        Assert.Equal(Color.Green, frame.GetPixel(100, 50 - 15)); // above the near quad, inside the far one
    }

    [Theory]
    [InlineData(24, 1f, 0f)] // the near quad's depth keeps the far one out
    [InlineData(0, 0f, 1f)]  // no depth buffer: each draw lands over the last, the far quad last
    public void Mesh_in_a_render_texture_tests_depth_only_when_the_texture_has_a_depth_buffer(int depth, float red, float green)
    {
        var rt = new RenderTexture(200, 100, depth);
        // The scene hands back its camera; setting a target sends its drawing into the texture
        // instead of the screen.
        PaintingScenarios.SelfHidingMeshScene().TargetTexture = rt;
        _device.BeginFrame();
        _runtime.Step();
        _device.EndFrame(0);
        Assert.Equal(depth, rt.GetDeviceTarget(_device).DepthBits);
        var image = _device.ReadPixels(rt.GetDeviceTarget(_device));
        Assert.Equal(new Color(red, green, 0, 1), image.GetPixel(100, 50));
        // Only the far quad covers this point, so it is green with or without depth. That proves
        // the far quad was drawn and merely hidden at the centre.
        Assert.Equal(Color.Green, image.GetPixel(100, 50 - 15));
    }

    [Fact]
    public void Cameras_share_the_screen_by_their_rectangles()
    {
        var (_, right) = PaintingScenarios.SplitScreenScene();
        // The right camera owns columns 100 to 200 of a 200 × 100 screen, so a point straight
        // ahead of it lands at the middle, (150, 50). The third value, 10, is the distance from
        // the camera.
        Assert.Equal(new Vector3(150, 50, 10), right.WorldToScreenPoint(new Vector3(10, 0, 0)));
        // The point is 25 pixels right of and above that middle, and 100 pixels span one world
        // unit, which gives 0.25 on both axes. Depth 0 stays in the camera's own plane at z −10.
        Assert.Equal(new Vector3(10.25f, 0.25f, -10), right.ScreenToWorldPoint(new Vector3(175, 75, 0)));
        // The aspect comes from the camera's own 100 × 100 area; the whole screen would give 2.
        Assert.Equal(1f, right.Aspect);
        _device.BeginFrame();
        _runtime.Step();
        _device.EndFrame(0);
        PaintingScenarios.AssertSplitScreen(_device.TakeScreenshot());
    }

    /// <summary>
    /// The columns step across overlapping sprites, so each sample names the one on top there.
    /// Column 90 guards the batching: merging draws by texture without regard for order could put
    /// red over green.
    /// </summary>
    [Theory]
    [InlineData(50, 1f, 1f, 0f)]   // the yellow one behind, alone
    [InlineData(70, 1f, 0f, 0f)]   // red over yellow
    [InlineData(90, 0f, 1f, 0f)]   // green over red, though red shares yellow's texture
    [InlineData(110, 0f, 0f, 1f)]  // blue over green
    [InlineData(130, 0f, 0f, 1f)]
    [InlineData(150, 1f, 1f, 0f)]
    [InlineData(180, 0f, 0f, 0f)]  // background
    public void Sprites_sharing_a_texture_keep_their_sorting_order(int x, float r, float g, float b)
    {
        var frame = PaintingScenarios.InterleavedSpritesFrame(_device);
        BlendCases.AssertClose(new Color(r, g, b, 1), frame.GetPixel(x, 50));
    }

    [Fact]
    public void Device_quads_show_render_textures_upright()
    {
        // Expects the same rows as the plain device quad test, so the content of a render texture
        // must not come out upside down when used as a source.
        var frame = PaintingScenarios.ShowRenderTextureAsDeviceQuad(_device);
        BlendCases.AssertClose(Color.Red, frame.GetPixel(100, 10));
        BlendCases.AssertClose(Color.Blue, frame.GetPixel(100, 90));
    }
}
