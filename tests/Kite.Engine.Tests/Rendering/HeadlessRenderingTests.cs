/*
 * Checks that the headless device can record draws, turn them into pixels when something reads
 * them, and still show each draw as it was when recorded. Scene tests build objects through
 * PaintingScenarios, then call _runtime.Step between BeginFrame and EndFrame and read the result
 * with TakeScreenshot. Other tests draw through the immediate-mode GL calls into an active
 * RenderTexture, or call the device directly. Two row orders meet here: device images have row 0
 * at the top, while Texture2D and camera screen points count y from the bottom, hence conversions
 * such as 100 - 1 - 70.
 */
using System.Numerics;
using Kite.Engine.Graphics;
using Kite.Engine.Logging;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;
using Kite.Engine.Runtime;

namespace Kite.Engine.Tests.Rendering;

/// <summary>
/// xUnit builds a new instance of the class for each test case, so each one gets its own device.
/// The 200x100 size is a precondition: the pixel positions in SpriteScene and its assertions are
/// worked out for it.
/// </summary>
public sealed class HeadlessRenderingTests() : DeviceRenderingTests<HeadlessDevice>(new HeadlessDevice(200, 100))
{
    [Fact]
    public void Sprite_lands_where_the_camera_puts_it()
    {
        var (cam, sprite) = PaintingScenarios.SpriteScene();
        // The camera shows 100 pixels a unit with the origin at the screen's centre, so world
        // (0.5, 0.25) gives 100 + 50 = 150 and 50 + 25 = 75. The 10 is the distance from the
        // camera at z = -10 to the sprite at z = 0.
        Assert.Equal(new Vector3(150, 75, 10), cam.WorldToScreenPoint(sprite.Transform.Position));
        _device.BeginFrame();
        _runtime.Step();
        _device.EndFrame(0);
        PaintingScenarios.AssertSpriteScene(_device.TakeScreenshot());
    }

    /// <summary>
    /// Custom GLSL still has its uniforms declared as properties, but drawing goes through the
    /// sprite program. The material's tint is red and the vertex colour green, so a green pixel
    /// shows that the vertex colour decided the result and the tint had no part in it.
    /// </summary>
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
        // The long edge runs along x + y = 8, so this one triangle covers the whole 4x4 target.
        GL.Vertex3(0, 0, 0); GL.Vertex3(8, 0, 0); GL.Vertex3(0, 8, 0);
        GL.End();
        var read = new Texture2D(4, 4);
        read.ReadPixels(new Rect(0, 0, 4, 4), 0, 0);
        BlendCases.AssertClose(Color.Green, read.GetPixel(0, 3));
        Assert.True(capture.Contains(LogLevel.Warning, "GLSL"));
    }

    [Fact]
    public void Recording_screen_draws_allocates_nothing_once_warm()
    {
        var device = new HeadlessDevice(64, 64);
        DeviceVertex[] quad =
        [
            new(new(-1, -1, 0), new(0, 0), Color.Red), new(new(1, -1, 0), new(1, 0), Color.Red),
            new(new(1, 1, 0), new(1, 1), Color.Red), new(new(-1, 1, 0), new(0, 1), Color.Red),
        ];
        int[] indices = [0, 1, 2, 2, 3, 0];
        var state = new DrawState();
        void Frame(int draws)
        {
            device.BeginFrame();
            device.ClearTarget(true, true, Color.Black);
            for (var i = 0; i < draws; i++) device.DrawTriangles(quad, indices, state);
            device.EndFrame(0);
        }
        // The two warm-up frames let buffers grow to hold 2,000 draws, so the third, measured
        // frame should only reuse them. It must record the same number of draws, or growth would
        // be counted too.
        Frame(2000);
        Frame(2000);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frame(2000);
        // Taken before the screenshot below, so that the cost of making the picture stays out of
        // the figure. The limit of 16,000 bytes comes to 8 bytes a draw, less than even one small
        // object for each.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // A copy per draw would be hundreds of kilobytes; leave room for a stray small allocation of the runtime.
        Assert.True(allocated < 16_000, $"2,000 recorded draws allocated {allocated} bytes");
        // What was recorded still makes the picture.
        BlendCases.AssertClose(Color.Red, device.TakeScreenshot().GetPixel(32, 32));
    }

    [Theory]
    [InlineData(CameraClearFlags.SolidColor, false)] // each frame starts afresh
    [InlineData(CameraClearFlags.Nothing, true)]     // frames pile up
    public void Screenshot_shows_the_last_frame_however_frames_are_drawn(CameraClearFlags flags, bool firstStays)
    {
        var (cam, sprite) = PaintingScenarios.SpriteScene();
        void Frame()
        {
            _device.BeginFrame();
            _runtime.Step();
            _device.EndFrame(0);
        }
        Frame();
        // Changed only after the first frame, which therefore still clears to the background and
        // leaves the sprite at its old place. With Nothing, the later frames draw over that
        // picture.
        cam.ClearFlags = flags;
        sprite.Transform.Position = new Vector3(-0.5f, 0.25f, 0);
        Frame();
        Frame();
        var shot = _device.TakeScreenshot();
        // World x of -0.5 puts the sprite's centre at 100 - 50 = 50, spanning 40..60, so x 45 at
        // 70 from the bottom falls in its red lower-left texel. The old place, x 145, shows red if
        // the first frame stays, otherwise the background, whose blue is 0.2 * 255 = 51.
        Assert.Equal(Color.Red, shot.GetPixel(45, 100 - 1 - 70)); // the sprite's new place
        Assert.Equal(firstStays ? Color.Red : Color.FromBytes(0, 0, 51), shot.GetPixel(145, 100 - 1 - 70));
        // A second read must give the same bytes: taking a screenshot may not pile the frame onto
        // itself again.
        Assert.Equal(shot.Rgba, _device.TakeScreenshot().Rgba);
    }

    [Fact]
    public void Frames_nobody_reads_are_never_rasterised_and_a_screenshot_shows_the_draws_as_they_were()
    {
        var (_, _) = PaintingScenarios.SpriteScene();
        using var canvas = _device.CreateRenderTarget(4, 4, mipMaps: false);
        for (var i = 0; i < 30; i++)
        {
            _device.BeginFrame();
            _device.Clear(Color.Black);
            _runtime.Step();
            // Then what the shell's overlays draw: quads of the device's own, one of a canvas.
            _device.SetRenderTarget(canvas);
            // Only the last frame clears the canvas to green, so green on the screen proves that
            // the canvas content belongs to that frame and not to one of the 29 before it.
            _device.Clear(i == 29 ? Color.Green : Color.Blue);
            _device.SetRenderTarget(null);
            _device.DrawQuad(canvas, Quad.FromRect(0, 0, 20, 20), Color.White);
            _device.DrawQuad(null, Quad.FromRect(180, 80, 20, 20), Color.Red);
            _device.EndFrame(0);
        }
        // Has to come before any read, since the screenshot below raises the count to 1. One
        // replay must be enough for all 30 frames.
        Assert.Equal(0, _device.Replays);
        // The canvas changes after the last frame drew it: the frame shows it as it was then.
        _device.SetRenderTarget(canvas);
        _device.Clear(Color.Yellow);
        _device.SetRenderTarget(null);
        var shot = _device.TakeScreenshot();
        Assert.Equal(1, _device.Replays);
        Assert.Equal(Color.Green, shot.GetPixel(10, 10));
        Assert.Equal(Color.Red, shot.GetPixel(190, 90));
        PaintingScenarios.AssertSpriteScene(shot);
    }

    [Fact]
    public void Reading_the_screen_mid_frame_sees_the_draws_so_far()
    {
        _device.BeginFrame();
        GL.Clear(true, true, Color.Green);
        RenderCommands.Blit(Texture2D.WhiteTexture, null, new Material(Shader.Unlit) { Color = Color.Blue });
        // Reading in the middle of a frame must show the blit over the green clear without ending
        // the recording: the red quad drawn next still has to land on top.
        Assert.Equal(Color.Blue, _device.ReadPixels(null).GetPixel(10, 10));
        _device.DrawQuad(null, Quad.FromRect(0, 0, 20, 20), Color.Red); // the device's own quads keep their order
        _device.EndFrame(0);
        var shot = _device.TakeScreenshot();
        Assert.Equal(Color.Red, shot.GetPixel(10, 10));
        Assert.Equal(Color.Blue, shot.GetPixel(50, 50));
    }

    [Theory]
    [InlineData("#pragma blend 5 10\n", BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha)]
    [InlineData("#pragma blend one zero\n", BlendFactor.One, BlendFactor.Zero)]
    [InlineData("", BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha)]
    public void Combined_source_declares_blending_and_properties(string pragma, BlendFactor src, BlendFactor dst)
    {
        var shader = Shader.FromCombinedSource("Test/Combined", pragma + "uniform vec4 _Tint;\nuniform sampler2D _Mask;\n");
        Assert.Equal((src, dst), (shader.SrcBlend, shader.DstBlend));
        Assert.True(shader.HasProperty("_Tint") && shader.HasProperty("_Mask"));
        Assert.StartsWith("#version 330\n#define VERTEX\n", shader.VertexSource);
        var mat = new Material(shader);
        // A material's own value overrides the shader's factor for the destination alone; the
        // source factor still comes from the shader.
        mat.SetFloat("_BlendDst", 1);
        Assert.Equal((src, BlendFactor.One), (mat.SrcBlend, mat.DstBlend));
    }

    /// <summary>
    /// Assert.Throws accepts the exact type only, so a class derived from ArgumentException would
    /// fail this test.
    /// </summary>
    [Fact]
    public void Combined_source_with_an_unknown_blend_factor_is_refused() =>
        Assert.Throws<ArgumentException>(() => Shader.FromCombinedSource("Test/Bad", "#pragma blend 5 42\n"));

    [Fact]
    public void Begin_left_open_by_a_failed_script_does_not_stop_later_drawing()
    {
        using var capture = Log.Capture();
        var rt = new RenderTexture(4, 4);
        RenderTexture.Active = rt;
        GL.LoadPixelMatrix();
        GL.Begin(GL.TRIANGLES);
        GL.Vertex3(0, 0, 0); // the script failed here
        // Begin while another block is open must not throw: it warns about the one waiting vertex
        // and starts afresh, so the quad below comes out whole and red.
        GL.Begin(GL.QUADS);
        GL.Color(Color.Red);
        GL.Vertex3(0, 0, 0); GL.Vertex3(4, 0, 0); GL.Vertex3(4, 4, 0); GL.Vertex3(0, 4, 0);
        GL.End();
        var read = new Texture2D(4, 4);
        read.ReadPixels(new Rect(0, 0, 4, 4), 0, 0);
        Assert.Equal(Color.Red, read.GetPixel(2, 2));
        Assert.True(capture.Contains(LogLevel.Warning, "1 vertices wait for End"));
        // The End above closed the only open block, so another one has nothing to close and
        // throws.
        Assert.Throws<InvalidOperationException>(() => GL.End());
    }

    [Fact]
    public void Matrix_stack_is_bounded_and_pop_needs_a_push()
    {
        Assert.Throws<InvalidOperationException>(() => GL.PopMatrix());
        for (var i = 0; i < 64; i++) GL.PushMatrix();
        // The stack holds 64 entries. The refused push must leave it unchanged, as exactly 64 pops
        // have to succeed below.
        Assert.Throws<InvalidOperationException>(() => GL.PushMatrix());
        GL.LoadPixelMatrix();
        for (var i = 0; i < 64; i++) GL.PopMatrix();
        Assert.Equal(Matrix4x4.Identity, GL.Projection); // back to what was pushed first
    }

    [Theory]
    [InlineData("device quad")]
    [InlineData("triangles")]
    [InlineData("update")]
    [InlineData("viewport clear")]
    [InlineData("clear, then part cleared clear")]
    public void Render_target_pixels_show_in_draws_that_skip_clear_pixels_however_they_were_made(string how)
    {
        // The painter's pattern: a stroke target read over a canvas (a clear source changes nothing), and
        // weighed by a mask's alpha (a clear target stays clear). Both must still see the red pixel at (5, 5).
        const int n = 16;
        // Not cleared here: apart from the default case, the checks at (12, 5) rely on a new
        // target starting out transparent.
        using var stroke = _device.CreateRenderTarget(n, n, mipMaps: false);
        _device.SetRenderTarget(stroke);
        switch (how)
        {
            case "device quad":
                _device.DrawQuad(null, Quad.FromRect(5, 5, 1, 1), Color.Red);
                break;
            case "triangles":
                // Maps pixel (5, 5) to device coordinates, where 16 pixels span -1..1 and y points
                // up: x 5..6 becomes -0.375..-0.25, and rows 5..6 from the top become y
                // 0.375..0.25.
                _device.DrawTriangles(NdcQuad(5f / 8 - 1, 1 - 6f / 8, 6f / 8 - 1, 1 - 5f / 8), QuadIndices, new DrawState { Tint = Color.Red });
                break;
            case "update":
                var image = new PixelImage(n, n);
                image.SetPixel(5, 5, Color.Red);
                stroke.Update(image);
                break;
            case "viewport clear":
                // The viewport counts y from the bottom, so n - 6 = 10 is row 15 - 10 = 5 from the
                // top.
                _device.SetViewport(5, n - 6, 1, 1);
                _device.ClearTarget(false, true, Color.Red);
                break;
            default:
                _device.Clear(Color.Red);
                // Clears just the right half back to transparent, so (5, 5) stays red while (12,
                // 5) becomes clear.
                _device.SetViewport(8, 0, 8, n);
                _device.ClearTarget(true, true, Color.Clear);
                break;
        }
        using var canvas = _device.CreateRenderTarget(n, n, mipMaps: false);
        _device.SetRenderTarget(canvas);
        _device.Clear(Color.Blue);
        // Result is source + canvas * (1 - source alpha): opaque red replaces the blue, and a
        // clear pixel adds nothing and keeps it.
        Cover(stroke, BlendFactor.One, BlendFactor.OneMinusSrcAlpha);
        var over = _device.ReadPixels(canvas);
        Assert.Equal(Color.Red, over.GetPixel(5, 5));
        Assert.Equal(Color.Blue, over.GetPixel(12, 5));

        using var mask = _device.CreateRenderTarget(n, n, mipMaps: false);
        _device.SetRenderTarget(mask);
        _device.Clear(new Color(1, 1, 1, 0.5f));
        _device.SetRenderTarget(stroke);
        // Result is stroke * mask alpha, with the mask's colour ignored: red (1, 0, 0, 1) times
        // 0.5 gives (0.5, 0, 0, 0.5).
        Cover(mask, BlendFactor.Zero, BlendFactor.SrcAlpha);
        var weighed = _device.ReadPixels(stroke);
        BlendCases.AssertClose(new Color(0.5f, 0, 0, 0.5f), weighed.GetPixel(5, 5));
        Assert.Equal(Color.Clear, weighed.GetPixel(12, 5));
        _device.SetRenderTarget(null);
    }

    /// <summary>
    /// Two triangles sharing the diagonal from corner 0 to corner 2, which depends on NdcQuad
    /// listing its corners in order round the edge.
    /// </summary>
    static readonly int[] QuadIndices = [0, 1, 2, 2, 3, 0];

    /// <summary>
    /// Takes device coordinates with y up, so (x0, y0) is the bottom-left corner. Texture
    /// coordinates run over the full 0..1 whatever the quad's size.
    /// </summary>
    static DeviceVertex[] NdcQuad(float x0, float y0, float x1, float y1) =>
    [
        new(new(x0, y0, 0), new(0, 0), Color.White), new(new(x1, y0, 0), new(1, 0), Color.White),
        new(new(x1, y1, 0), new(1, 1), Color.White), new(new(x0, y1, 0), new(0, 1), Color.White),
    ];

    /// <summary>Draws <paramref name="source"/> over the whole current target with the factor pair.</summary>
    void Cover(ITexture source, BlendFactor src, BlendFactor dst) =>
        _device.DrawTriangles(NdcQuad(-1, -1, 1, 1), QuadIndices, new DrawState
        {
            MainTexture = new TextureBinding(source, FilterMode.Bilinear, TextureWrapMode.Clamp),
            SrcBlend = src, DstBlend = dst,
        });
}
