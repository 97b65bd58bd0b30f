/*
 * Checks what the renderers put on screen: sorting, culling masks, camera order, enabling and
 * destroying, sprite and mesh geometry, and a renderer that throws. The tests share one runtime on
 * a 100x100 headless device, made in the constructor and ended by Dispose. MakeCamera and
 * MakeSquare build overlapping squares around the middle of the view, and Centre runs one frame
 * and returns the middle pixel, so the colour on top tells which square was drawn last. Centre
 * advances the engine, so a change to the scene shows at the next call.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;
using Kite.Engine.Runtime;

namespace Kite.Engine.Tests.Rendering;

public sealed class RendererTests : IDisposable
{
    readonly HeadlessDevice _device = new(100, 100);
    readonly EngineRuntime _runtime;

    public RendererTests() => _runtime = new EngineRuntime(new EngineOptions { Device = _device });

    public void Dispose() => _runtime.Dispose();

    static Camera MakeCamera(Color background, float depth = 0)
    {
        var go = new GameObject("Camera");
        go.Transform.Position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = 0.5f; // 100 pixels a unit on a 100x100 screen
        cam.BackgroundColor = background;
        cam.Depth = depth;
        return cam;
    }

    static SpriteRenderer MakeSquare(Color color, float z = 0, int order = 0, int layer = 0)
    {
        var go = new GameObject("Square") { Layer = layer };
        go.Transform.Position = new Vector3(0, 0, z);
        var sr = go.AddComponent<SpriteRenderer>();
        // 4 pixels at 8 a unit make half a unit, 50 pixels here, so a square covers 25 to 75 on
        // both axes and the sampled centre lies well inside. The z position changes its distance
        // but not its size under an orthographic camera.
        sr.Sprite = Sprite.Create(Texture2D.WhiteTexture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), pixelsPerUnit: 8);
        sr.Color = color;
        sr.SortingOrder = order;
        return sr;
    }

    Color Centre()
    {
        _device.BeginFrame();
        _runtime.Step();
        _device.EndFrame(0);
        return _device.TakeScreenshot().GetPixel(50, 50);
    }

    /// <summary>
    /// The camera looks along +Z from z = -10, so a smaller z is nearer. In the first row red is 15
    /// units away and green 10; with equal orders red is painted first and green covers it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5f, 0f, "green")]  // same order: the nearer one is drawn last
    [InlineData(0, 0, 0f, 5f, "red")]
    [InlineData(1, 0, 5f, 0f, "red")]    // a higher order wins over distance
    [InlineData(0, 1, 0f, 5f, "green")]
    public void Sorting_order_then_distance_decides_what_is_on_top(int redOrder, int greenOrder, float redZ, float greenZ, string top)
    {
        MakeCamera(Color.Black);
        MakeSquare(Color.Red, redZ, redOrder);
        MakeSquare(Color.Green, greenZ, greenOrder);
        Assert.Equal(top == "red" ? Color.Red : Color.Green, Centre());
    }

    [Fact]
    public void Culling_mask_hides_other_layers_and_cameras_draw_by_depth()
    {
        var back = MakeCamera(Color.Black, depth: 0);
        back.CullingMask = 1 << 0;
        var front = MakeCamera(Color.Black, depth: 1);
        // A mask has one bit a layer: this camera sees layer 5 alone, the other one layer 0 alone.
        // The green square can therefore come from this camera and from nowhere else.
        front.CullingMask = 1 << 5;
        front.ClearFlags = CameraClearFlags.Depth; // keeps what the first camera drew
        MakeSquare(Color.Red, layer: 0);
        Assert.Equal(Color.Red, Centre());

        MakeSquare(Color.Green, layer: 5);
        Assert.Equal(Color.Green, Centre());

        front.Depth = -1; // now drawn first and painted over by the back camera's clear
        Assert.Equal(Color.Red, Centre());
    }

    [Fact]
    public void Disabled_or_inactive_renderers_are_not_drawn()
    {
        MakeCamera(Color.Black);
        var red = MakeSquare(Color.Red);
        red.Enabled = false;
        Assert.Equal(Color.Black, Centre());
        red.Enabled = true;
        red.GameObject.SetActive(false);
        Assert.Equal(Color.Black, Centre());
        red.GameObject.SetActive(true);
        Assert.Equal(Color.Red, Centre());
        EngineObject.Destroy(red.GameObject);
        // Destroy takes effect during a step, so one is run before the frame that is looked at.
        _runtime.Step();
        Assert.Equal(Color.Black, Centre());
    }

    [Fact]
    public void Renderer_reports_its_sorting_order_through_the_shared_contract()
    {
        var sr = MakeSquare(Color.Red, order: 7);
        sr.SortingLayer = 2;
        ISortingOrder s = sr;
        Assert.Equal((2, 7), (s.SortingLayer, s.SortingOrder));
    }

    [Fact]
    public void Sprite_size_follows_pixels_per_unit_and_pivot()
    {
        var t = new Texture2D(200, 100);
        var centred = Sprite.Create(t);
        // Without a given scale 100 pixels make a unit: 200x100 pixels become 2x1 units, and the
        // default middle pivot puts the lower corner at (-1, -0.5).
        Assert.Equal(new Vector2(2, 1), centred.Size);
        Assert.Equal(new Vector3(-1, -0.5f, 0), centred.Bounds.Min);

        // At 50 pixels a unit the 100x50 cut is 2x1 units, and a zero pivot puts its lower left
        // corner on the origin. Its UVs are fractions of the whole texture: x from 50/200 to
        // 150/200, y from 0 to 50/100.
        var corner = Sprite.Create(t, new Rect(50, 0, 100, 50), Vector2.Zero, 50);
        Assert.Equal(new Vector3(0, 0, 0), corner.Bounds.Min);
        Assert.Equal(new Vector3(2, 1, 0), corner.Bounds.Max);
        Assert.Equal((new Vector2(0.25f, 0), new Vector2(0.75f, 0.5f)), corner.UvRect);

        // 150 + 100 reaches past the texture's width of 200, and a scale of 0 pixels a unit has no
        // size to give.
        Assert.Throws<ArgumentException>(() => Sprite.Create(t, new Rect(150, 0, 100, 50), Vector2.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(t, new Rect(0, 0, 10, 10), Vector2.Zero, 0));
    }

    [Fact]
    public void Mesh_renderer_draws_a_quad_with_perspective()
    {
        var cam = MakeCamera(Color.Black);
        cam.Orthographic = false;
        cam.FieldOfView = 90; // at depth 10 the view is 20 units across
        var go = new GameObject("Quad");
        // Vertices come before Uv, and Triangles follow later, because the mesh checks both lists
        // against the vertices it holds at that moment.
        var mesh = new Mesh
        {
            Vertices = [new(1, 1, 0), new(1, -1, 0), new(-1, -1, 0), new(-1, 1, 0)],
            Uv = [new(1, 1), new(1, 0), new(0, 0), new(0, 1)],
        };
        mesh.Triangles = [0, 1, 2, 2, 3, 0];
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var mr = go.AddComponent<MeshRenderer>();
        mr.SharedMaterial = new Material(Shader.Unlit) { Color = Color.Blue };

        _device.BeginFrame();
        _runtime.Step();
        _device.EndFrame(0);
        var frame = _device.TakeScreenshot();
        // 2 units of 20 across 100 pixels: the quad covers x and y 45..55.
        Assert.Equal(Color.Blue, frame.GetPixel(46, 46));
        Assert.Equal(Color.Blue, frame.GetPixel(53, 53));
        Assert.Equal(Color.Black, frame.GetPixel(43, 50));
        Assert.Equal(Color.Black, frame.GetPixel(50, 57));
        // The corners run clockwise as the camera sees them, so the normal points back at it,
        // along -Z.
        Assert.Equal(new Vector3(0, 0, -1), mesh.Normals[0]);
        Assert.Equal(new Vector3(2, 2, 0), mesh.Bounds.Size);
    }

    [Fact]
    public void Mesh_rejects_triangles_outside_its_vertices()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        // With three vertices the highest index is 2, indices come in threes, and there must be as
        // many UVs as vertices.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1]);
        Assert.Throws<ArgumentException>(() => mesh.Uv = [Vector2.Zero]);
        mesh.Triangles = [0, 1, 2];
        // Shrinking to two vertices leaves index 2 pointing at nothing; the mesh drops its
        // triangles and does not throw.
        mesh.Vertices = [Vector3.Zero, Vector3.UnitX];
        Assert.Empty(mesh.Triangles); // no longer fits the vertices
    }

    /// <summary>
    /// Claims content and a unit box around its position, so that it is neither skipped as empty
    /// nor culled at the origin and its throwing Draw is reached.
    /// </summary>
    public sealed class BrokenRenderer : Renderer
    {
        public override Bounds Bounds => new(Transform.Position, Vector3.One);
        protected internal override bool HasContent => true;
        protected internal override void Draw(RenderContext context) => throw new InvalidOperationException("broken");
    }

    [Fact]
    public void A_renderer_that_fails_is_logged_and_the_others_still_draw()
    {
        MakeCamera(Color.Black);
        var broken = new GameObject("Broken").AddComponent<BrokenRenderer>();
        broken.SortingOrder = -1; // drawn first
        MakeSquare(Color.Red);
        using var capture = Kite.Engine.Logging.Log.Capture();
        Assert.Equal(Color.Red, Centre());
        Assert.True(capture.Contains("BrokenRenderer.Draw on 'Broken'"));
    }
}
