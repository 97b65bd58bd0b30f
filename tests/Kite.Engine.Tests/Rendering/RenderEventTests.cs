/*
 * Checks which render notices the scripts on a camera and on a sprite receive, in what order, and
 * that a throwing script does not stop the frame. The constructor starts an engine runtime on a
 * 100x100 headless device and Dispose ends it. A test builds a camera and a square, attaches a
 * script that records, filters or throws, then calls Frame to run one engine step between the
 * device's begin and end. Results are read from the recorded events, the device's draw calls or a
 * screenshot.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;
using Kite.Engine.Runtime;

namespace Kite.Engine.Tests.Rendering;

public sealed class RenderEventTests : IDisposable
{
    readonly HeadlessDevice _device = new(100, 100);
    readonly EngineRuntime _runtime;

    public RenderEventTests() => _runtime = new EngineRuntime(new EngineOptions { Device = _device });

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Appends a word to Events for each notice, so a test can compare the whole sequence. Tests
    /// clear the list between steps to see the later notices alone.
    /// </summary>
    public sealed class Recorder : Behaviour, IRenderEventReceiver
    {
        public List<string> Events { get; } = [];
        public void OnBecameVisible() => Events.Add("visible");
        public void OnBecameInvisible() => Events.Add("invisible");
        public void OnWillRenderObject() => Events.Add("will-render");
        public void OnPreCull() => Events.Add("pre-cull");
        public void OnPreRender() => Events.Add("pre-render");
        public void OnPostRender() => Events.Add("post-render");
        public void OnRenderObject() => Events.Add("render-object");
    }

    /// <summary>Shows the camera's image through a material that keeps only the red channel.</summary>
    public sealed class RedFilter : Behaviour, IRenderImageReceiver
    {
        public void OnRenderImage(RenderTexture source, RenderTexture? destination) =>
            RenderCommands.Blit(source, destination, new Material(Shader.Unlit) { Color = new Color(1, 0, 0, 1) });
    }

    static Camera MakeCamera()
    {
        var go = new GameObject("Camera");
        go.Transform.Position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        // Half the height of the view: one unit high, and one wide on the square device, so a unit
        // is 100 pixels.
        cam.OrthographicSize = 0.5f;
        cam.BackgroundColor = Color.Black;
        return cam;
    }

    static SpriteRenderer MakeSquare(Vector3 at, Color color)
    {
        var go = new GameObject("Square");
        go.Transform.Position = at;
        var sr = go.AddComponent<SpriteRenderer>();
        // 4 pixels at 8 a unit make a square of 0.5 units, 50 pixels on screen. With its pivot in
        // the middle it covers pixels 25 to 75 when placed at the origin, which takes in the
        // sampled (50, 50).
        sr.Sprite = Sprite.Create(Texture2D.WhiteTexture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), pixelsPerUnit: 8);
        sr.Color = color;
        return sr;
    }

    void Frame()
    {
        _device.BeginFrame();
        _runtime.Step();
        _device.EndFrame(0);
    }

    [Fact]
    public void Camera_and_object_receive_their_notices_in_order()
    {
        var cameraEvents = MakeCamera().GameObject.AddComponent<Recorder>();
        var sprite = MakeSquare(Vector3.Zero, Color.White);
        var spriteEvents = sprite.GameObject.AddComponent<Recorder>();
        Frame();
        // The camera's object gets render-object too, between pre-render and post-render, while
        // the sprite hears that it is visible after it was drawn.
        Assert.Equal(["pre-cull", "pre-render", "render-object", "post-render"], cameraEvents.Events);
        Assert.Equal(["will-render", "render-object", "visible"], spriteEvents.Events);
        Assert.True(sprite.IsVisible);
    }

    [Fact]
    public void Leaving_the_view_makes_the_object_invisible_and_it_is_not_drawn()
    {
        MakeCamera();
        var sprite = MakeSquare(Vector3.Zero, Color.White);
        var events = sprite.GameObject.AddComponent<Recorder>();
        Frame();
        sprite.Transform.Position = new Vector3(3, 0, 0); // the view is one unit wide
        events.Events.Clear();
        // Taken before the second frame because Calls starts afresh with a frame: it is 1 here and
        // 0 after the next, where a running total would still say 1.
        var drawsBefore = _device.Calls.Count(c => c.Kind == DrawCallKind.Triangles);
        Frame();
        // render-object still arrives for an object out of view; will-render does not.
        Assert.Equal(["render-object", "invisible"], events.Events);
        Assert.False(sprite.IsVisible);
        Assert.Equal(0, _device.Calls.Count(c => c.Kind == DrawCallKind.Triangles));
        Assert.Equal(1, drawsBefore);

        events.Events.Clear();
        sprite.Transform.Position = Vector3.Zero;
        Frame();
        Assert.Contains("visible", events.Events);
    }

    [Fact]
    public void Disabling_a_visible_renderer_makes_it_invisible()
    {
        MakeCamera();
        var sprite = MakeSquare(Vector3.Zero, Color.White);
        var events = sprite.GameObject.AddComponent<Recorder>();
        Frame();
        events.Events.Clear();
        sprite.Enabled = false;
        // No frame runs after the change, so the notice has to come from setting Enabled itself.
        Assert.Equal(["invisible"], events.Events);
        Assert.False(sprite.IsVisible);
    }

    [Fact]
    public void Post_processing_receiver_draws_the_final_image()
    {
        var cam = MakeCamera();
        cam.GameObject.AddComponent<RedFilter>();
        MakeSquare(Vector3.Zero, new Color(0.6f, 0.8f, 1f, 1f));
        Frame();
        // The filter multiplies the image by (1, 0, 0): red stays at 0.6 × 255 = 153, green and
        // blue drop to 0.
        Assert.Equal(Color.FromBytes(153, 0, 0), _device.TakeScreenshot().GetPixel(50, 50));
        Frame(); // the second frame reuses the post-processing target
        Assert.Equal(Color.FromBytes(153, 0, 0), _device.TakeScreenshot().GetPixel(50, 50));
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_the_frame_still_draws()
    {
        MakeCamera();
        var sprite = MakeSquare(Vector3.Zero, Color.Green);
        sprite.GameObject.AddComponent<Thrower>();
        using var capture = Logging.Log.Capture();
        Frame();
        Assert.True(capture.Contains("Thrower.OnWillRenderObject"));
        Assert.Equal(Color.Green, _device.TakeScreenshot().GetPixel(50, 50));
    }

    public sealed class Thrower : Behaviour, IRenderEventReceiver
    {
        public void OnWillRenderObject() => throw new InvalidOperationException("script error");
    }
}
