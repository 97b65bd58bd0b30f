/*
 * Checks blended particle colours by drawing one frame and reading pixels back. Each case from
 * Cases builds a host on a window or headless device, places one particle in the world and one on
 * a canvas with the same blend factors, then samples the screenshot. Both particles must show the
 * expected mix, while two points off them must still show the grey background. The scene has to be
 * complete before Frame runs, since a single step is drawn.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;
using Kite.Engine.UI;
using Kite.Host.Particles;
using Kite.Host.Tests.Paint;

namespace Kite.Host.Tests.Particles;

/// <summary>
/// One large particle over a grey background, drawn by the window device (and by the headless one, which must
/// agree) with each pair of GL blend factors a file can name, in the world and on an interface canvas.
/// </summary>
[Collection(PaintWindowCollection.Name)]
public sealed class ParticleWindowTests
{
    const int Screen = 256;
    static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);
    static readonly Color Particle = new(0.25f, 0.5f, 0.75f, 0.5f);

    /// <summary>
    /// Expected colours are source times its factor plus grey times the other, clamped to 1. For
    /// 770 and 771 red is 0.25 * 0.5 + 0.5 * 0.5 = 0.375; for 1 and 1 blue is 0.75 + 0.5, clamped
    /// to 1.
    /// </summary>
    public static TheoryData<string, bool, int, int, float, float, float> Cases()
    {
        var data = new TheoryData<string, bool, int, int, float, float, float>();
        foreach (var window in new[] { true, false })
        {
            data.Add("alpha over", window, 770, 771, 0.375f, 0.5f, 0.625f);
            data.Add("additive", window, 770, 1, 0.625f, 0.75f, 0.875f);
            data.Add("one one", window, 1, 1, 0.75f, 1f, 1f);
            data.Add("premultiplied over", window, 1, 771, 0.5f, 0.75f, 1f);
            data.Add("multiply by the background", window, 774, 0, 0.125f, 0.25f, 0.375f);
            data.Add("background times the particle", window, 0, 768, 0.125f, 0.25f, 0.375f);
        }
        return data;
    }

    /// <summary>
    /// Equal start and finish values, zero speed and a lifespan far beyond the 0.02 step keep
    /// colour, size and place fixed, so the sampled pixel does not depend on the particle's age.
    /// </summary>
    static Particle2DConfig Config(int src, int dst) => new()
    {
        maxParticles = 1, particleLifespan = 100, speed = 0, startParticleSize = 100, finishParticleSize = 100,
        startColor = Particle, finishColor = Particle, blendFuncSource = src, blendFuncDestination = dst,
    };

    /// <summary>One frame drawn and read back.</summary>
    internal static PixelImage Frame(HostFixture host)
    {
        var device = host.Runtime.Device;
        device.BeginFrame();
        host.Runtime.Step();
        device.EndFrame(0);
        return device.TakeScreenshot();
    }

    static void Shows(PixelImage shot, int x, int y, float r, float g, float b, string what)
    {
        var c = shot.GetPixel(x, y);
        // Allows about three 8-bit levels per channel, because 0.5 falls between 127 and 128 and
        // devices may round differently.
        const float tolerance = 3 / 255f;
        Assert.True(MathF.Abs(c.R - r) <= tolerance && MathF.Abs(c.G - g) <= tolerance && MathF.Abs(c.B - b) <= tolerance,
            $"{what} at ({x}, {y}): expected ({r}, {g}, {b}), got {c}");
    }

    static HostFixture Host(bool window) =>
        new(step: 0.02, device: window ? new RaylibDevice(Screen, Screen, "Kite particle tests") : new HeadlessDevice(Screen, Screen));

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_files_blend_factors_mix_particles_with_what_is_behind_them(string what, bool window, int src, int dst, float r, float g, float b)
    {
        using var host = Host(window);
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // Half the view height is 1.28 units for 128 pixels, so one unit covers 100 pixels and x =
        // -0.64 lands on pixel 64.
        cam.OrthographicSize = Screen / 200f;
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.BackgroundColor = Grey;
        // The world system a unit left of the centre, the canvas one a unit right: 100 pixels apart either way.
        var world = new GameObject("world").AddComponent<Particle2DSystem>();
        world.Transform.Position = new Vector3(-0.64f, 0, 0);
        world.playOnStart = false;
        world.config = Config(src, dst);
        world.Burst(1);

        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var element = new GameObject("ui");
        element.AddComponent<RectTransform>().SetParent(canvasGo.Transform, false);
        var ui = element.AddComponent<Particle2DUGUI>();
        ((RectTransform)element.Transform).AnchoredPosition = new Vector2(64, 0);
        ui.playOnStart = false;
        ui.config = Config(src, dst);
        ui.Burst(1);

        var shot = Frame(host);
        Shows(shot, 64, 128, r, g, b, $"{what}, world");
        Shows(shot, 192, 128, r, g, b, $"{what}, canvas");
        // Particles of size 100 centred on 64 and 192 end near 114 and 142, which leaves 128
        // uncovered.
        Shows(shot, 128, 128, 0.5f, 0.5f, 0.5f, $"{what}, between the two");
        Shows(shot, 64, 20, 0.5f, 0.5f, 0.5f, $"{what}, above the world particle");
        // The factor pairs differ between cases, so no case overwrites another's picture.
        if (window) File.WriteAllBytes(Path.Combine(Path.GetTempPath(), $"particles-{src}-{dst}.png"), PngEncoder.Encode(shot));
    }
}
