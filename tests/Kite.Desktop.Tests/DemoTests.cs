/*
 * Plays the demo's first scene frame by frame and checks that a tap pops a disc and that a drag
 * paints on the pad. xUnit makes a new instance for each test, so each gets its own runtime and
 * temporary folder from the constructor. A test steps the runtime with Run, queues input for
 * coming frame numbers, steps again, and then reads objects, HUD text or pixels.
 */
using System.Numerics;
using Kite.Desktop.Demo;
using Kite.Engine.Core;
using Kite.Engine.Input;
using Kite.Engine.Logging;
using Kite.Engine.Platform;
using Kite.Engine.Rendering;
using Kite.Engine.Runtime;

namespace Kite.Desktop.Tests;

/// <summary>The demo driven in process on the headless device, with scripted input.</summary>
public sealed class DemoTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("kite-demo-").FullName;
    readonly EngineRuntime _rt;

    public DemoTests()
    {
        Log.SetConsole(false);
        // Each frame counts as 0.05 s however long it really takes, so frame counts stand for
        // exact times: Run(30) is 1.5 s and Run(10) is 0.5 s.
        _rt = new EngineRuntime(new EngineOptions { Clock = new FixedStepClock(0.05), Platform = PlatformOptions.InDirectory(_dir) });
        DemoScenes.Register(_rt.Scenes);
        _rt.Scenes.LoadScene(DemoScenes.First);
    }

    public void Dispose()
    {
        // The runtime goes first, because its data directory is the folder deleted next. A folder
        // that cannot be deleted does not fail the test.
        _rt.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Tapping_a_disc_pops_it_and_tapping_empty_space_does_nothing()
    {
        _rt.Run(30); // several discs spawned
        var script = InputSystem.For(_rt).UseScripted();
        var disc = GameObject.FindObjectsOfType<Bouncer>().First().GameObject;
        disc.GetComponent<Bouncer>()!.Velocity = Vector2.Zero; // hold it still for the tap
        // The screen point is worked out before the press is played, so it is right only because
        // the disc no longer moves.
        var screen = Camera.Main!.WorldToScreenPoint(disc.Transform.Position);
        var start = _rt.Time.FrameCount;
        script.At(start + 1, s => s.Press(new Vector2(screen.X, screen.Y))).At(start + 2, s => s.Release());
        _rt.Run(3);
        // The collider is off while the disc still exists, so the disc cannot be hit again during
        // its pop.
        Assert.False(disc.GetComponent<Kite.Engine.Physics.CircleCollider2D>()!.Enabled);
        _rt.Run(10); // the pop tween takes 0.3 s, then the disc goes
        Assert.True(disc.IsDestroyed);
        Assert.Contains("1 popped", HudStats());
    }

    [Fact]
    public void Dragging_on_the_pad_paints_into_its_render_texture()
    {
        _rt.Run(2);
        var pad = GameObject.FindObjectOfType<PaintPad>()!;
        var image = pad.GetComponent<Kite.Engine.UI.RawImage>()!;
        var target = (RenderTexture)image.Texture!;
        var corners = image.RectTransform.GetWorldCorners();
        var a = new Vector2(corners[0].X + 20, corners[0].Y + 20); // bottom-left area, clear before
        var b = a + new Vector2(60, 0);
        // Without this check the last assertion could pass on a pixel that was never background.
        Assert.Equal(Background, Sample(target, 20 + 30, 20));

        var script = InputSystem.For(_rt).UseScripted();
        var f = _rt.Time.FrameCount;
        // Measured from the pad's corner, the drag runs at height 20 from x 20 to 50 to 80, so the
        // sampled pixel at x 50 lies on the stroke.
        script.At(f + 1, s => s.Press(a)).At(f + 2, s => s.Move(a + new Vector2(30, 0))).At(f + 3, s => s.Move(b)).At(f + 4, s => s.Release());
        _rt.Run(6);
        Assert.NotEqual(Background, Sample(target, 20 + 30, 20));
    }

    static readonly (byte, byte, byte) Background = (250, 248, 240);

    /// <summary>A pixel of the target (on the 720x1280 reference screen the pad is not scaled, so pad pixels are screen pixels).</summary>
    static (byte, byte, byte) Sample(RenderTexture target, int screenDx, int screenDy)
    {
        // ReadPixels copies from the active render texture, so the target is made active for the
        // read and released right after it.
        var read = new Texture2D(target.Width, target.Height);
        RenderTexture.Active = target;
        read.ReadPixels(new Kite.Engine.Mathematics.Rect(0, 0, target.Width, target.Height), 0, 0);
        RenderTexture.Active = null;
        var c = read.GetPixel(screenDx, screenDy);
        return (c.R8, c.G8, c.B8);
    }

    static string HudStats() =>
        GameObject.Find(DemoHud.ObjectName)!.Transform.Find("Stats")!.GameObject.GetComponent<Kite.Engine.UI.Text>()!.Value;
}
