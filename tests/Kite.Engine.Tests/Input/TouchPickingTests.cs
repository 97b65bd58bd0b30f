/*
 * Checks the way from a touch on the screen to the collider under it. In its Update, FingerPicker
 * turns each touch into a world point through the camera, asks Physics2D what lies there and adds
 * one line per frame to its Log. The test places a box and a circle, scripts two fingers over
 * several frames and compares the whole log.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Input;
using Kite.Engine.Physics;
using Kite.Engine.Rendering;
using InputApi = Kite.Engine.Input.Input;

namespace Kite.Engine.Tests.Input;

/// <summary>Each frame, names the topmost sprite under every finger, as a sprite-touch component would.</summary>
public sealed class FingerPicker : Behaviour
{
    public List<string> Log { get; } = [];
    /// <summary>
    /// Must be set before the first frame with a touch; frames without touches don't read it.
    /// </summary>
    public Camera? Camera { get; set; }

    protected override void Update()
    {
        var line = new List<string>();
        foreach (var t in InputApi.Touches)
        {
            var world = Camera!.ScreenToWorldPoint(new Vector3(t.Position, 0));
            var hit = Physics2D.OverlapPoint(new Vector2(world.X, world.Y));
            line.Add($"{t.FingerId}:{t.Phase}:{hit?.Name ?? "-"}");
        }
        // Added even when no finger is down, so the index in Log matches the frame and quiet
        // frames give an empty string.
        Log.Add(string.Join(" ", line));
    }
}

public sealed class TouchPickingTests : IDisposable
{
    readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Two_fingers_each_find_the_sprite_under_them()
    {
        // 100 screen pixels per world unit: the 1280-pixel-high screen shows 12.8 units.
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        // Half the visible height in world units. The screen centre (360,640) maps to world (0,0),
        // so pixel (160,640) becomes (-2,0), the middle of the left box.
        cam.OrthographicSize = 6.4f;

        var left = new GameObject("left");
        left.Transform.Position = new Vector3(-2, 0, 0);
        left.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        var right = new GameObject("right");
        right.Transform.Position = new Vector3(2, 3, 0);
        right.AddComponent<CircleCollider2D>().Radius = 1;

        var picker = new GameObject("picker").AddComponent<FingerPicker>();
        picker.Camera = cam;

        InputSystem.For(_f.Runtime).UseScripted()
            .At(2, s => s.TouchDown(0, new Vector2(160, 640)))                // on the left box
            .At(3, s => s.TouchDown(1, new Vector2(560, 940)))                // on the right circle
            .At(4, s => s.TouchMove(0, new Vector2(360, 640)))                // finger 0 slides off into space
            .At(5, s => s.TouchMove(1, new Vector2(480, 940)).TouchUp(0))     // 0.8 from the centre: still on it
            .At(6, s => s.TouchUp(1));
        // Finger 0 slides to world (0,0), past the box's edge at x = -1, and reports "-". Finger 1
        // moves to (1.2,3), which is 0.8 from the circle's centre at (2,3) and within its radius
        // of 1.
        _f.Frames(7);

        Assert.Equal(
        [
            "",
            "0:Began:left",
            "0:Stationary:left 1:Began:right",
            "0:Moved:- 1:Stationary:right",
            "0:Ended:- 1:Moved:right",
            "1:Ended:right",
            "",
        ], picker.Log);
    }
}
