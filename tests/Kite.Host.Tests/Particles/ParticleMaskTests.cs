/*
 * Renders one particle under a UI mask and reads single pixels back to see where it was cut. Each
 * entry of Cases changes the same scene in one way and lists screen points with the colour
 * expected there; Rows pairs the entries with both devices. The test builds the scene, applies the
 * change, bursts the particle, draws a frame and compares the points. The shared xunit collection
 * keeps this class from running in parallel with others of that collection.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;
using Kite.Engine.UI;
using Kite.Host.Masks;
using Kite.Host.Particles;
using Kite.Host.Tests.Paint;

namespace Kite.Host.Tests.Particles;

/// <summary>
/// Interface particles inside a masked panel: one large red particle over a grey screen under a 100 × 60 mask
/// at the centre of a 256-pixel canvas, drawn by the window device and the headless one.
/// </summary>
[Collection(PaintWindowCollection.Name)]
public sealed class ParticleMaskTests
{
    const int Screen = 256;
    static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    // Screen points from the top left; the mask covers x 78..178, y 98..158 unless a case moves it.
    public static readonly (string Name, Action<GameObject, Particle2DUGUI> Change, (int X, int Y, bool Red)[] Points)[] Cases =
    [
        ("inside the mask shows, outside is cut", (_, _) => { },
            [(128, 128, true), (85, 105, true), (170, 150, true), (70, 128, false), (186, 128, false), (128, 90, false), (128, 166, false)]),
        ("a particle half out of the mask is cut at its edge", (_, ui) => ui.MoveTo(60, 0),
            [(175, 128, true), (182, 128, false), (128, 128, true), (115, 128, true), (100, 128, false)]),
        ("a turned mask cuts along its turned edges", (mask, _) => mask.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            [(128, 170, true), (128, 186, false), (150, 128, true), (165, 128, false)]),
        ("a switched-off mask cuts nothing", (mask, _) => mask.GetComponent<UIMask>()!.Enabled = false,
            [(128, 128, true), (60, 128, true), (128, 60, true)]),
        ("a particle wholly outside the mask shows nothing", (_, ui) => ui.MoveTo(0, 120),
            [(128, 20, false), (128, 128, false)]),
    ];

    /// <summary>
    /// Passes only the case's name, which the test looks up again with Single, so two cases of the
    /// same name would make it throw. Five cases on two devices give ten rows.
    /// </summary>
    public static TheoryData<string, bool> Rows()
    {
        var d = new TheoryData<string, bool>();
        foreach (var window in new[] { true, false })
            foreach (var c in Cases) d.Add(c.Name, window);
        return d;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Particles_under_a_mask_show_only_inside_it(string name, bool window)
    {
        var (_, change, points) = Cases.Single(c => c.Name == name);
        using var host = new HostFixture(step: 0.02,
            device: window ? new RaylibDevice(Screen, Screen, "Kite particle mask tests") : new HeadlessDevice(Screen, Screen));
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.BackgroundColor = Grey;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new GameObject("panel");
        var rect = panel.AddComponent<RectTransform>();
        rect.SetParent(canvas.Transform, false);
        rect.SizeDelta = new Vector2(100, 60);
        panel.AddComponent<UIMask>();
        var element = new GameObject("fx");
        element.AddComponent<RectTransform>().SetParent(panel.Transform, false);
        var ui = element.AddComponent<Particle2DUGUI>();
        ui.playOnStart = false;
        // A single particle that stands still, outlives the test and keeps its size and colour, so
        // the mask alone decides what a point shows. At 160 units it spans 48..208 on both axes,
        // well past the mask on each side.
        ui.config = new Particle2DConfig
        {
            maxParticles = 1, particleLifespan = 100, speed = 0, startParticleSize = 160, finishParticleSize = 160,
            startColor = Color.Red, finishColor = Color.Red,
        };
        // Runs before the burst, so the particle is emitted with the case already in place. Moved
        // by 60 it spans x 108..268: x = 115 is red, x = 100 is grey although inside the mask, and
        // x = 182 is cut at 178.
        change(panel, ui);
        ui.Burst(1);

        var shot = ParticleWindowTests.Frame(host);
        foreach (var (x, y, red) in points)
        {
            var c = shot.GetPixel(x, y);
            var isRed = c.R > 0.9f && c.G < 0.1f;
            // The tolerance leaves room for 8-bit colour, where 0.5 comes back as 127 or 128 out
            // of 255. A blended edge pixel could fail both tests, so the points keep at least
            // three pixels away from the edges.
            var isGrey = MathF.Abs(c.R - 0.5f) < 0.02f && MathF.Abs(c.G - 0.5f) < 0.02f;
            Assert.True(red ? isRed : isGrey, $"{name} ({(window ? "window" : "headless")}): ({x}, {y}) should be {(red ? "red" : "grey")}, is {c}");
        }
    }
}
