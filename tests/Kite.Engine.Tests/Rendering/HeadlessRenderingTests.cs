using System.Numerics;
using Kite.Engine.Graphics;
using Kite.Engine.Logging;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;
using Kite.Engine.Runtime;

namespace Kite.Engine.Tests.Rendering;

public sealed class HeadlessRenderingTests : IDisposable
{
    readonly HeadlessDevice _device = new(200, 100);
    readonly EngineRuntime _runtime;

    public HeadlessRenderingTests() => _runtime = new EngineRuntime(new EngineOptions { Device = _device });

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
    public void Pixel_matrix_has_origin_top_left_and_read_back_has_origin_bottom_left()
    {
        var t = PaintingScenarios.PaintTopLeftQuarter(8);
        BlendCases.AssertClose(Color.Red, t.GetPixel(1, 6));
        BlendCases.AssertClose(Color.Black, t.GetPixel(1, 1));
        BlendCases.AssertClose(Color.Black, t.GetPixel(6, 6));
    }

    [Fact]
    public void Sprite_lands_where_the_camera_puts_it()
    {
        var (cam, sprite) = PaintingScenarios.SpriteScene();
        Assert.Equal(new Vector3(150, 75, 10), cam.WorldToScreenPoint(sprite.Transform.Position));
        _device.BeginFrame();
        _runtime.Step();
        _device.EndFrame(0);
        PaintingScenarios.AssertSpriteScene(_device.TakeScreenshot());
    }

    [Fact]
    public void Glsl_program_falls_back_to_sprite_program_with_a_warning()
    {
        using var capture = Log.Capture();
        var shader = new Shader("Test/Tint", "void main(){}", "uniform vec4 _Tint; void main(){}");
        Assert.True(shader.HasProperty("_Tint"));
        var mat = new Material(shader);
        mat.SetColor("_Tint", Color.Red);
        var rt = new RenderTexture(4, 4);
        RenderTexture.Active = rt;
        GL.LoadPixelMatrix();
        mat.SetPass(0);
        GL.Begin(GL.TRIANGLES);
        GL.Color(Color.Green);
        GL.Vertex3(0, 0, 0); GL.Vertex3(8, 0, 0); GL.Vertex3(0, 8, 0);
        GL.End();
        var read = new Texture2D(4, 4);
        read.ReadPixels(new Rect(0, 0, 4, 4), 0, 0);
        BlendCases.AssertClose(Color.Green, read.GetPixel(0, 3));
        Assert.True(capture.Contains(LogLevel.Warning, "GLSL"));
    }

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
        Assert.Equal(Color.Red, frame.GetPixel(100, 10));
        Assert.Equal(Color.Blue, frame.GetPixel(100, 90));
    }
}
