/*
 * Draws through a real window device and compares what is read back with expected colours or with
 * the headless device's result. It covers scenes, GLSL programs, mip-maps, the order of draws and
 * clears, depth and allocation. The device and runtime come from the base class, and several tests
 * run both off screen and with PresentDirectly, which they set back in a finally block because
 * later code shares the device. A frame goes BeginFrame, drawing, then EndFrame; ReadPixels(null)
 * reads the frame in progress, so it stands before EndFrame, while TakeScreenshot comes after it.
 */
using System.Numerics;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;
using Kite.Engine.Runtime;

namespace Kite.Engine.Tests.Rendering;

/// <summary>The shared device checks and the GPU's own (GLSL, mip-maps, agreement with the headless painting), through the window device.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowRenderingTests() : DeviceRenderingTests<RaylibDevice>(new RaylibDevice(200, 100, "Kite rendering tests"))
{
    [Fact]
    public void Sprite_lands_where_the_camera_puts_it()
    {
        // The scene has to exist before the step, which is what draws it.
        PaintingScenarios.SpriteScene();
        _device.BeginFrame();
        _runtime.Step();
        _device.EndFrame(0);
        PaintingScenarios.AssertSpriteScene(_device.TakeScreenshot());
    }

    [Fact]
    public void Frames_drawn_straight_into_the_window_read_back_like_off_screen_ones()
    {
        PaintingScenarios.SpriteScene();
        _device.PresentDirectly = true;
        try
        {
            _device.BeginFrame();
            _runtime.Step();
            // Drawn straight into the window, a frame has to be read before EndFrame presents it.
            // Afterwards no image is kept, which is why TakeScreenshot must throw below.
            var frame = _device.ReadPixels(null);
            _device.EndFrame(0);
            PaintingScenarios.AssertSpriteScene(frame);
            Assert.Throws<InvalidOperationException>(() => _device.TakeScreenshot());
        }
        finally { _device.PresentDirectly = false; }
    }

    [Fact]
    public void Render_texture_made_mid_frame_leaves_draws_on_the_screen()
    {
        PaintingScenarios.SpriteScene();
        _device.BeginFrame();
        _runtime.Step();
        // Making and disposing a target binds things on the GPU in the middle of a frame. The
        // clear after it must still reach the screen; if the small target stayed bound, the
        // magenta would be missing at (5, 5).
        using (_device.CreateRenderTarget(8, 8, false)) { }
        _device.Clear(new Color(1, 0, 1, 1));
        _device.EndFrame(0);
        BlendCases.AssertClose(new Color(1, 0, 1, 1), _device.TakeScreenshot().GetPixel(5, 5));
    }

    [Fact]
    public void Glsl_shader_reads_material_properties_as_uniforms()
    {
        // The vertex inputs and mvp are filled in by the engine under these names, while the names
        // with an underscore are matched to the material's properties. The blit's source arrives
        // as _MainTex.
        const string vs = """
            #version 330
            in vec3 vertexPosition;
            in vec2 vertexTexCoord;
            in vec4 vertexColor;
            uniform mat4 mvp;
            out vec2 uv;
            void main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
            """;
        const string fs = """
            #version 330
            in vec2 uv;
            uniform sampler2D _MainTex;
            uniform sampler2D _MaskTex;
            uniform vec4 _Tint;
            uniform float _Amount;
            out vec4 finalColor;
            void main() { finalColor = vec4(_Tint.rgb * _Amount, texture(_MaskTex, uv).r) * texture(_MainTex, uv); }
            """;
        // One and Zero make the shader's output replace what the target held, alpha included, so
        // the result can be read without any blending in it.
        var shader = new Shader("Test/Masked", vs, fs, BlendFactor.One, BlendFactor.Zero);
        var mask = new Texture2D(1, 1);
        // The mask's red is what the shader writes as alpha, so 0.4 must come out in the alpha
        // channel.
        mask.SetPixel(0, 0, new Color(0.4f, 0, 0, 1));
        var mat = new Material(shader);
        mat.SetColor("_Tint", new Color(1, 0.5f, 0, 1));
        mat.SetFloat("_Amount", 0.8f);
        mat.SetTexture("_MaskTex", mask);

        var rt = new RenderTexture(4, 4);
        RenderCommands.Blit(Texture2D.WhiteTexture, rt, mat);

        RenderTexture.Active = rt;
        var read = new Texture2D(4, 4);
        read.ReadPixels(new Rect(0, 0, 4, 4), 0, 0);
        RenderTexture.Active = null;
        // Tint times amount gives 1 × 0.8 and 0.5 × 0.8 for red and green, alpha comes from the
        // mask, and the white source changes nothing.
        BlendCases.AssertClose(new Color(0.8f, 0.4f, 0, 0.4f), read.GetPixel(2, 2));
    }

    [Fact]
    public void Camera_draws_into_its_render_texture_and_a_sprite_can_show_it()
    {
        var (cam, _) = PaintingScenarios.SpriteScene();
        // 200x100 like the window, so the same scene check fits at the same pixels.
        var rt = new RenderTexture(200, 100);
        cam.TargetTexture = rt;
        _device.BeginFrame();
        _runtime.Step();
        _device.EndFrame(0);
        PaintingScenarios.AssertSpriteScene(_device.ReadPixels(rt.GetDeviceTarget(_device)));
    }

    [Fact]
    public void Painted_stroke_matches_the_headless_painting()
    {
        // Painted on the test's own thread, with the window runtime that the base class started.
        var gpu = PaintingScenarios.PaintStroke();
        // The headless runtime needs a thread of its own: one engine a thread.
        PixelImage? cpu = null;
        var thread = new Thread(() =>
        {
            using var runtime = new EngineRuntime(new EngineOptions { Device = new HeadlessDevice(8, 8) });
            cpu = PaintingScenarios.PaintStroke();
        });
        thread.Start();
        // The join comes before cpu is read, so the painting is complete and visible to this
        // thread.
        thread.Join();
        Assert.NotNull(cpu);

        int painted = 0, differing = 0, worst = 0;
        for (var y = 0; y < gpu.Height; y++)
        for (var x = 0; x < gpu.Width; x++)
        {
            var g = gpu.GetPixel(x, y);
            var c = cpu.GetPixel(x, y);
            if (g.A8 > 0) painted++;
            // The largest difference among the four channels. Up to 2 steps of 255 pass as
            // rounding between the two devices.
            var diff = Math.Max(Math.Max(Math.Abs(g.R8 - c.R8), Math.Abs(g.G8 - c.G8)), Math.Max(Math.Abs(g.B8 - c.B8), Math.Abs(g.A8 - c.A8)));
            worst = Math.Max(worst, diff);
            if (diff > 2) differing++;
        }
        // Guards the comparison below: two empty pictures would agree perfectly. The share allowed
        // to differ is whole-number division, so 600 painted pixels allow 6 and 1,400 allow 14.
        Assert.InRange(painted, 600, 1400);
        // Overlapping fan triangles blend several times; both devices must agree nearly everywhere.
        Assert.True(differing <= painted / 100, $"{differing} of {painted} painted pixels differ (worst {worst}/255)");
    }

    /// <summary>
    /// Columns 0 to 5 of 8 are red. Halving gives red, red, red, black, then red and half red, then
    /// (1 + 0.5) / 2 = 0.75. Without levels the centre lies between columns 3 and 4, both red.
    /// </summary>
    [Theory]
    [InlineData(true, FilterMode.Trilinear, 0.75f)] // the smallest level averages three red quarters and a black one
    [InlineData(false, FilterMode.Trilinear, 1f)]   // without levels the centre falls between two red texels
    [InlineData(true, FilterMode.Point, 1f)]        // levels are there, but point sampling does not use them
    public void Mip_mapped_render_texture_shrinks_to_its_average(bool mipMaps, FilterMode filter, float red)
    {
        var rt = new RenderTexture(8, 8) { UseMipMap = mipMaps, FilterMode = filter };
        var small = new RenderTexture(1, 1);
        var read = new Texture2D(1, 1);
        // Twice: the second painting rebuilds the levels of a texture already sampled once.
        for (var pass = 0; pass < 2; pass++)
        {
            RenderTexture.Active = rt;
            GL.Clear(true, true, Color.Black);
            GL.PushMatrix();
            // From here on vertices are in pixels of the active target, so x from 0 to 6 fills six
            // of the eight columns. The matrix is pushed before and popped after, so the blit is
            // not affected.
            GL.LoadPixelMatrix();
            new Material(Shader.Sprite).SetPass(0);
            GL.Begin(GL.QUADS);
            GL.Color(Color.Red);
            GL.Vertex3(0, 0, 0); GL.Vertex3(6, 0, 0); GL.Vertex3(6, 8, 0); GL.Vertex3(0, 8, 0);
            GL.End();
            GL.PopMatrix();

            // Shrinking 8x8 to one pixel is what makes the sampler choose the smallest level, if
            // there is one and the filter uses levels.
            RenderCommands.Blit(rt, small);
            RenderTexture.Active = small;
            read.ReadPixels(new Rect(0, 0, 1, 1), 0, 0);
            RenderTexture.Active = null;
            Assert.InRange(read.GetPixel(0, 0).R, red - 0.03f, red + 0.03f);
        }
    }

    [Fact]
    public void Combined_glsl_source_compiles_both_stages_and_sets_its_blending()
    {
        const string source = """
            #version 330
            #pragma blend One One
            #ifdef VERTEX
            in vec3 vertexPosition;
            uniform mat4 mvp;
            void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
            #endif
            #ifdef FRAGMENT
            uniform vec4 _Tint;
            out vec4 finalColor;
            void main() { finalColor = _Tint; }
            #endif
            """;
        var mat = new Material(Shader.FromCombinedSource("Test/Add", source));
        mat.SetColor("_Tint", new Color(0.2f, 0.4f, 0, 0.5f));
        var rt = new RenderTexture(2, 2);
        RenderTexture.Active = rt;
        GL.Clear(true, true, new Color(0.2f, 0.2f, 0.2f, 0.2f));
        RenderCommands.Blit(Texture2D.WhiteTexture, rt, mat);
        var read = new Texture2D(2, 2);
        read.ReadPixels(new Rect(0, 0, 2, 2), 0, 0);
        RenderTexture.Active = null;
        BlendCases.AssertClose(new Color(0.4f, 0.6f, 0.2f, 0.7f), read.GetPixel(1, 1));
    }

    /// <summary>A quad over part of the target in clip space, as vertices and indices.</summary>
    static void Quad(List<DeviceVertex> vertices, List<int> indices, float x0, float x1, Color color)
    {
        // Indices count from the vertices already in the list, so quads can share one list: a
        // second quad starts at 4 and gets 4, 5, 6, 6, 7, 4.
        var first = vertices.Count;
        vertices.Add(new(new(x0, -1, 0), Vector2.Zero, color));
        vertices.Add(new(new(x1, -1, 0), Vector2.Zero, color));
        vertices.Add(new(new(x1, 1, 0), Vector2.Zero, color));
        vertices.Add(new(new(x0, 1, 0), Vector2.Zero, color));
        foreach (var k in (int[])[0, 1, 2, 2, 3, 0]) indices.Add(first + k);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Long_run_of_draws_sent_in_parts_keeps_its_order(bool direct)
    {
        _device.PresentDirectly = direct;
        try
        {
            // A frame before, so that the one read waits on its swap as busy frames do.
            _device.BeginFrame();
            // White is used by neither the clear nor the quads of the next frame, so a read that
            // returned this older frame would be noticed.
            _device.ClearTarget(true, true, Color.White);
            _device.EndFrame(0);

            _device.BeginFrame();
            _device.ClearTarget(true, true, Color.Black);
            var state = new DrawState();
            // 1,000 quads over everything, then 100 over the left half, then one over the right: more vertices
            // than go out in one part, and the parts must not overtake each other.
            for (var i = 0; i < 1101; i++)
            {
                List<DeviceVertex> vertices = [];
                List<int> indices = [];
                if (i < 1000) Quad(vertices, indices, -1, 1, Color.Red);
                else if (i < 1100) Quad(vertices, indices, -1, 0, Color.Blue);
                else Quad(vertices, indices, 0, 1, Color.Green);
                // A call of its own for each quad: 1,101 calls and 4,404 vertices under one
                // unchanged state, which leaves the device free to gather them.
                _device.DrawTriangles([.. vertices], [.. indices], state);
            }
            // Reading must first send whatever is still waiting; otherwise the last quads, the
            // green one among them, would be missing.
            var frame = _device.ReadPixels(null);
            _device.EndFrame(0);
            // At a quarter of the width the blue quads lie over the red; at three quarters the one
            // green quad does. Red at either place means that a later part was overtaken or lost.
            BlendCases.AssertClose(Color.Blue, frame.GetPixel(_device.Width / 4, _device.Height / 2));
            BlendCases.AssertClose(Color.Green, frame.GetPixel(3 * _device.Width / 4, _device.Height / 2));
        }
        finally { _device.PresentDirectly = false; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clear_of_a_frame_whose_last_frame_is_still_unswapped_is_what_it_reads_back(bool direct)
    {
        _device.PresentDirectly = direct;
        try
        {
            _device.BeginFrame();
            // Nothing reads this frame, so its swap can still be pending when the next one starts.
            // Its red must not show up in the halves read below.
            _device.ClearTarget(true, true, Color.Red);
            _device.EndFrame(0);

            _device.BeginFrame();
            _device.ClearTarget(true, true, Color.Blue);
            // The clear that waits for the swap keeps the viewport it was made in, and comes before the next.
            _device.SetViewport(0, 0, _device.Width / 2, _device.Height);
            // The viewport limits this clear to the left half, leaving blue on the right. The
            // viewport is then set back to the full width before the read.
            _device.ClearTarget(true, true, Color.Green);
            _device.SetViewport(0, 0, _device.Width, _device.Height);
            var halves = _device.ReadPixels(null);
            _device.EndFrame(0);

            _device.BeginFrame();
            // A frame with a single clear and no draws: the read has to carry out the waiting
            // clear itself.
            _device.ClearTarget(true, true, Color.Red);
            var cleared = _device.ReadPixels(null);
            _device.EndFrame(0);

            BlendCases.AssertClose(Color.Green, halves.GetPixel(_device.Width / 4, 1));
            BlendCases.AssertClose(Color.Blue, halves.GetPixel(3 * _device.Width / 4, 1));
            // Sampled across the whole width, so a clear still held to the left half by the
            // earlier viewport would fail on the right.
            for (var x = 0; x < _device.Width; x += 7) BlendCases.AssertClose(Color.Red, cleared.GetPixel(x, _device.Height / 2));
        }
        finally { _device.PresentDirectly = false; }
    }

    [Fact]
    public void Frames_of_moving_sprites_allocate_nothing_once_warm()
    {
        var (_, first) = PaintingScenarios.SpriteScene();
        var sprites = new List<Kite.Engine.Core.Transform> { first.Transform };
        // 2,000 more objects sharing the first one's sprite, 2,001 with it.
        for (var i = 0; i < 2000; i++)
        {
            var go = new Kite.Engine.Core.GameObject("s");
            go.AddComponent<SpriteRenderer>().Sprite = first.Sprite;
            sprites.Add(go.Transform);
        }
        _device.PresentDirectly = true;
        try
        {
            var t = 0f;
            void Frame()
            {
                t += 0.01f;
                // The offset i in the sine gives the sprites different positions that change with
                // the frame, so transforms and vertices have to be worked out anew and cannot be
                // kept from the last frame.
                for (var i = 0; i < sprites.Count; i++) sprites[i].Position = new Vector3(MathF.Sin(t + i) * 0.4f, 0, 0);
                _device.BeginFrame();
                _runtime.SetFocus(true);
                _runtime.Step();
                _device.EndFrame(0);
            }
            // The first frames may allocate while buffers grow to their size and code is compiled;
            // the measurement starts after them.
            for (var i = 0; i < 5; i++) Frame();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 10; i++) Frame();
            // Counts the bytes allocated on this thread, the one that steps and draws. The
            // difference is taken before the message below is built, so the message's own string
            // is not in it.
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated == 0, $"10 frames of 2,001 sprites allocated {allocated} bytes");
        }
        finally { _device.PresentDirectly = false; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void First_depth_tested_draw_finds_the_depth_its_frame_cleared(bool direct)
    {
        _device.PresentDirectly = direct;
        try
        {
            // A quad over the whole target at depth z, so that nothing but depth decides between
            // two of them.
            static DeviceVertex[] At(float z, Color c) =>
            [
                new(new(-1, -1, z), Vector2.Zero, c), new(new(1, -1, z), Vector2.Zero, c),
                new(new(1, 1, z), Vector2.Zero, c), new(new(-1, 1, z), Vector2.Zero, c),
            ];
            int[] quad = [0, 1, 2, 2, 3, 0];
            var state = new DrawState { DepthTest = true };
            PixelImage Frame()
            {
                _device.BeginFrame();
                _device.ClearTarget(true, true, Color.Black);
                _device.DrawTriangles(At(0.2f, Color.Red), quad, state);
                // Drawn last, so it would cover the red quad if the depth test had no effect.
                _device.DrawTriangles(At(0.6f, Color.Blue), quad, state); // behind the red one
                var frame = _device.ReadPixels(null);
                _device.EndFrame(0);
                return frame;
            }
            // The first frame clears before anything used depth (colour alone), the second after.
            foreach (var f in (PixelImage[])[Frame(), Frame()])
                BlendCases.AssertClose(Color.Red, f.GetPixel(_device.Width / 2, _device.Height / 2));
        }
        finally { _device.PresentDirectly = false; }
    }

    /// <summary>A quad over [X0, X1] of clip space: depth-tested at DepthZ when given, else at z 0 without; its main
    /// texture a white pixel of alpha TextureAlpha when given.</summary>
    public sealed record Draw(float X0, float X1, Color Color, float? DepthZ = null, byte? TextureAlpha = null);

    /// <summary>
    /// Sample positions are fractions of the width, and clip x maps to (x + 1) / 2, so an edge at
    /// -0.5 falls at 0.25. Half-transparent green over red gives (0.5, 0.5, 0) with alpha 0.5 × 0.5
    /// + 1 × 0.5 = 0.75; the texture of alpha 128 blends likewise. In the fourth case the red draw
    /// leaves the blue one's depth of -0.5 in place, so green at 0 fails on both halves.
    /// </summary>
    public static TheoryData<string, Draw[], (float X, Color Expected)[]> OrderCases => new()
    {
        { "opaque draws, each over the last", [new(-1, 1, Color.Red), new(-1, 0, Color.Blue), new(-1, -0.5f, Color.Green)],
            [(0.125f, Color.Green), (0.375f, Color.Blue), (0.75f, Color.Red)] },
        { "a translucent draw between opaque ones", [new(-1, 1, Color.Red), new(-1, 0.5f, new Color(0, 1, 0, 0.5f)), new(-1, -0.5f, Color.Blue)],
            [(0.125f, Color.Blue), (0.5f, new Color(0.5f, 0.5f, 0, 0.75f)), (0.9f, Color.Red)] },
        { "a depth-tested draw on the far plane after an opaque one", [new(-1, 1, Color.Red), new(-1, 0, Color.Blue, DepthZ: 1)],
            [(0.25f, Color.Blue), (0.75f, Color.Red)] },
        { "opaque draws after depth-tested ones leave their depth", [new(-1, 1, Color.Blue, DepthZ: -0.5f), new(-1, 0, Color.Red), new(-1, 1, Color.Green, DepthZ: 0)],
            [(0.25f, Color.Red), (0.75f, Color.Blue)] },
        { "a texture with translucent pixels blends", [new(-1, 1, Color.Red), new(-1, 0, Color.White, TextureAlpha: 128), new(-0.5f, 1, Color.White, TextureAlpha: 255)],
            [(0.125f, new Color(1, 0.5f, 0.5f, 0.75f)), (0.5f, Color.White), (0.9f, Color.White)] },
    };

    [Theory]
    [MemberData(nameof(OrderCases))]
    public void Draws_land_in_the_order_they_were_made(string name, Draw[] draws, (float X, Color Expected)[] samples)
    {
        // One texture for each alpha value, kept over both frames and disposed in the finally
        // block, since they are made directly on the device and belong to this test.
        var textures = new Dictionary<byte, ITexture>();
        try
        {
            PixelImage Frame()
            {
                _device.BeginFrame();
                _device.ClearTarget(true, true, Color.Black);
                foreach (var d in draws)
                {
                    var z = d.DepthZ ?? 0;
                    DeviceVertex[] quad =
                    [
                        new(new(d.X0, -1, z), Vector2.Zero, d.Color), new(new(d.X1, -1, z), Vector2.Zero, d.Color),
                        new(new(d.X1, 1, z), Vector2.Zero, d.Color), new(new(d.X0, 1, z), Vector2.Zero, d.Color),
                    ];
                    // Without a DepthZ the quad is at z 0 and takes no part in depth testing, so
                    // the order of the calls alone decides.
                    var state = new DrawState { DepthTest = d.DepthZ is not null };
                    if (d.TextureAlpha is { } a)
                    {
                        if (!textures.TryGetValue(a, out var texture))
                            textures[a] = texture = _device.CreateTexture(new PixelImage(1, 1, [255, 255, 255, a]));
                        state.MainTexture = new TextureBinding(texture, FilterMode.Point, TextureWrapMode.Clamp);
                    }
                    _device.DrawTriangles(quad, [0, 1, 2, 2, 3, 0], state);
                }
                var frame = _device.ReadPixels(null);
                _device.EndFrame(0);
                return frame;
            }
            // Twice: the first frame may be the first to use depth at all.
            foreach (var frame in (PixelImage[])[Frame(), Frame()])
                foreach (var (x, expected) in samples)
                    BlendCases.AssertClose(expected, frame.GetPixel((int)(x * _device.Width), _device.Height / 2));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Puts the case's name in front of the message, for failed assertions as well as
            // device errors, since the samples alone do not tell which case failed. The finally
            // block still runs after it.
            throw new Xunit.Sdk.XunitException($"{name}: {ex.Message}");
        }
        finally
        {
            foreach (var t in textures.Values) t.Dispose();
        }
    }

    [Fact]
    public void Draws_of_a_glsl_program_share_a_batch_only_under_the_same_matrix_and_values()
    {
        const string vs = """
            #version 330
            in vec3 vertexPosition;
            uniform mat4 mvp;
            void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
            """;
        const string fs = """
            #version 330
            uniform vec4 _Tint;
            out vec4 finalColor;
            void main() { finalColor = _Tint; }
            """;
        using var program = _device.CreateProgram(vs, fs);
        void Draw(float x0, float x1, Color tint, float shift)
        {
            List<DeviceVertex> vertices = [];
            List<int> indices = [];
            Quad(vertices, indices, x0, x1, Color.White);
            // The shader multiplies positions by this matrix, so shift moves the quad along clip
            // x: [-1, -0.5] with 1.5 lands on [0.5, 1].
            var state = new DrawState { Program = program, Matrix = Matrix4x4.CreateTranslation(shift, 0, 0) };
            // A new state and uniform value for each call, so the device must compare values to
            // find draws that can share a batch.
            state.Uniforms.Add(ShaderUniform.Vector("_Tint", new Vector4(tint.R, tint.G, tint.B, tint.A)));
            _device.DrawTriangles([.. vertices], [.. indices], state);
        }
        _device.BeginFrame();
        _device.ClearTarget(true, true, Color.Black);
        Draw(-1, 1, Color.Red, 0);
        Draw(-1, -0.5f, Color.Green, 0);
        // If this joined the batch of the draw before it, the old matrix would put it on [-1,
        // -0.75], and the sample at 0.44 would find red in place of green.
        Draw(-1, -0.75f, Color.Green, 0.75f); // the same values under another matrix: [-0.25, 0]
        Draw(-1, -0.5f, Color.Blue, 1.5f); // lands on [0.5, 1] of clip space, the right quarter
        Draw(-1.5f, -1.25f, Color.Blue, 1.5f); // shares the batch of the one before: [0, 0.25]
        var frame = _device.ReadPixels(null);
        _device.EndFrame(0);
        (float X, Color Expected)[] samples =
            [(0.125f, Color.Green), (0.3f, Color.Red), (0.44f, Color.Green), (0.56f, Color.Blue), (0.7f, Color.Red), (0.9f, Color.Blue)];
        // A fraction x of the width is clip 2x - 1: 0.3 is -0.4 and 0.7 is 0.4, both in gaps where
        // the first red quad must still show.
        foreach (var (x, expected) in samples)
            BlendCases.AssertClose(expected, frame.GetPixel((int)(x * _device.Width), _device.Height / 2));
    }

    [Fact]
    public void Clear_covers_the_draws_made_before_it()
    {
        _device.BeginFrame();
        List<DeviceVertex> vertices = [];
        List<int> indices = [];
        Quad(vertices, indices, -1, 1, Color.Red);
        _device.DrawTriangles([.. vertices], [.. indices], new DrawState());
        // The quad may still be waiting in a batch when the clear is asked for. It has to go out
        // before the clear or be dropped; sent afterwards, it would paint red over the blue.
        _device.Clear(Color.Blue);
        var frame = _device.ReadPixels(null);
        _device.EndFrame(0);
        BlendCases.AssertClose(Color.Blue, frame.GetPixel(_device.Width / 2, _device.Height / 2));
    }
}
