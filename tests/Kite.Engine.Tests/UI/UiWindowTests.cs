/*
 * Draws small interfaces in a real window and judges them by the pixels of a screenshot. Each test
 * passes Render a callback that builds the scene; Render creates the engine around a window
 * device, runs the callback, steps two frames and returns the picture. The tests then probe single
 * pixels or compare whole cells. Canvas positions count from the bottom, screenshot rows from the
 * top, so expected rows are flipped.
 */
using System.Numerics;
using Kite.Engine.Graphics;
using Kite.Engine.Logging;
using Kite.Engine.Rendering;
using Kite.Engine.Runtime;
using Kite.Engine.UI;
using Color = Kite.Engine.Mathematics.Color;
using Font = Kite.Engine.UI.Font;

namespace Kite.Engine.Tests.UI;

/// <summary>The interface drawn through the real window device (a display is needed; ./test provides one). The
/// window is process-global, so these run with the other window tests, one at a time.</summary>
[Collection(Kite.Engine.Tests.Rendering.WindowCollection.Name)]
public sealed class UiWindowTests
{
    const string CjkFont = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    const string LatinFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// An unset or empty variable counts as no display; the tests then return before a window
    /// device is created.
    /// </summary>
    static bool HasDisplay => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };

    /// <summary>
    /// The scene is built after the engine exists, because the callback creates game objects and
    /// textures, and before the first frame begins.
    /// </summary>
    static PixelImage Render(int width, int height, Action build)
    {
        Log.SetConsole(false);
        var root = Directory.CreateTempSubdirectory("kite-ui-window-").FullName;
        try
        {
            // The runtime is declared inside the try block, so it is disposed before the finally
            // block deletes the directory it was given.
            using var runtime = new EngineRuntime(new EngineOptions
            {
                Platform = Kite.Engine.Platform.PlatformOptions.InDirectory(root) with { ScreenWidth = width, ScreenHeight = height },
                Device = new RaylibDevice(width, height, "ui test"),
            });
            build();
            var device = runtime.Device;
            // Two frames: the first one loads the glyphs the texts need.
            for (var i = 0; i < 2; i++)
            {
                // The step runs between BeginFrame and EndFrame so that what it draws lands in
                // this frame, on the black that the pixel checks count as empty.
                device.BeginFrame();
                device.Clear(Color.Black);
                runtime.Step();
                device.EndFrame(0);
            }
            // Taken after the second EndFrame and while the runtime is still alive; the returned
            // image outlives both.
            return device.TakeScreenshot();
        }
        finally
        {
            // A directory that cannot be removed must not fail the test or hide its real
            // exception.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Image_lands_where_the_canvas_scaler_says()
    {
        if (!HasDisplay) return;
        var shot = Render(360, 640, () =>
        {
            var canvas = UiBuilder.Canvas(reference: new Vector2(180, 320));
            var box = UiBuilder.Element<Image>(canvas, "box", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10), new(50, 25));
            box.Color = Color.Red;
        });

        // Scale 2: screen x 20..120, y 20..70, which are device rows 570..620 from the top.
        Assert.True(IsRed(shot.GetPixel(22, 618)));
        // The probes inside lie 2 or 3 pixels from the edges and those outside 3, as with x 117
        // and 123 around the edge at 120, so a small rounding at an edge does not matter.
        Assert.True(IsRed(shot.GetPixel(117, 572)));
        Assert.True(IsRed(shot.GetPixel(70, 595)));
        Assert.False(IsRed(shot.GetPixel(17, 595)));
        Assert.False(IsRed(shot.GetPixel(123, 595)));
        Assert.False(IsRed(shot.GetPixel(70, 567)));
        Assert.False(IsRed(shot.GetPixel(70, 623)));
    }

    [Fact]
    public void Chinese_text_draws_real_glyphs_not_boxes()
    {
        if (!HasDisplay) return;
        Assert.True(File.Exists(CjkFont), $"{CjkFont} is installed by scripts/setup");
        Assert.True(File.Exists(LatinFont), $"{LatinFont} is installed by scripts/setup");
        // Four CJK characters, then the first again in a Latin-only font: the box a missing glyph becomes.
        string[] samples = ["加", "载", "中", "好", "加"];
        // Each sample gets its own 80 pixel square, so the five make a 400x80 window and sample i
        // starts at x = 80 * i.
        const int cell = 80;
        var shot = Render(samples.Length * cell, cell, () =>
        {
            var font = new Font(File.ReadAllBytes(CjkFont));
            var latin = new Font(File.ReadAllBytes(LatinFont));
            var canvas = UiBuilder.Canvas();
            for (var i = 0; i < samples.Length; i++)
            {
                var label = UiBuilder.Element<Text>(canvas, $"t{i}", Vector2.Zero, Vector2.Zero, Vector2.Zero,
                    new(i * cell, 0), new(cell, cell));
                // Only the last label uses the Latin font; it repeats the first character, so
                // those two cells differ by font alone.
                label.Font = i == samples.Length - 1 ? latin : font;
                label.FontSize = 64;
                label.Alignment = TextAnchor.MiddleCenter;
                label.Color = Color.White;
                label.Value = samples[i];
            }
        });

        var masks = Enumerable.Range(0, samples.Length).Select(i => Mask(shot, i * cell, cell)).ToArray();
        // The loops below stop before this last mask, since it is the shape to differ from and not
        // a sample to check.
        var tofu = masks[^1];
        for (var i = 0; i < samples.Length - 1; i++)
        {
            // Of 6400 pixels, between 320 and 3840 must be lit: an empty cell fails the lower
            // bound, a solid block the upper one.
            var coverage = masks[i].Count(b => b) / (double)(cell * cell);
            Assert.InRange(coverage, 0.05, 0.6);
            // More than 320 pixels must differ. The pairwise check after it catches a font that
            // draws one and the same wrong shape for all four characters.
            Assert.True(Difference(masks[i], tofu) > 0.05, $"'{samples[i]}' looks like the missing-glyph box");
            for (var j = i + 1; j < samples.Length - 1; j++)
                Assert.True(Difference(masks[i], masks[j]) > 0.05, $"'{samples[i]}' and '{samples[j]}' draw the same shape");
        }
    }

    [Fact]
    public void Raw_images_show_textures_and_render_textures_upright()
    {
        if (!HasDisplay) return;
        var shot = Render(200, 100, () =>
        {
            // Red in the upper half (rows count from the bottom), blue below.
            var texture = new Texture2D(8, 8);
            for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                texture.SetPixel(x, y, y >= 4 ? Color.Red : Color.Blue);
            texture.Apply();
            var target = new RenderTexture(8, 8);
            // The same picture is shown directly and through a render texture, so a flip in either
            // path shows up as swapped colours.
            RenderCommands.Blit(texture, target);

            var canvas = UiBuilder.Canvas();
            var a = UiBuilder.Element<RawImage>(canvas, "tex", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(0, 0), new(100, 100));
            a.Texture = texture;
            var b = UiBuilder.Element<RawImage>(canvas, "rt", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 0), new(100, 100));
            b.Texture = target;
        });

        // The two images stand side by side, 100 pixels wide each. Row 20 is in the upper half of
        // the screenshot and row 80 in the lower.
        foreach (var x0 in new[] { 0, 100 })
        {
            Assert.True(IsRed(shot.GetPixel(x0 + 50, 20)), $"top of the image at x {x0}");
            Assert.True(IsBlue(shot.GetPixel(x0 + 50, 80)), $"bottom of the image at x {x0}");
        }
    }

    static bool IsBlue(Color c) => c.B > 0.8f && c.R < 0.2f && c.G < 0.2f;

    /// <summary>
    /// The margins allow for slight colour differences on the way through the device, yet keep red,
    /// blue and black apart.
    /// </summary>
    static bool IsRed(Color c) => c.R > 0.8f && c.G < 0.2f && c.B < 0.2f;

    /// <summary>
    /// Marks the lit pixels of one square cell, row by row. The text is white on black, so the red
    /// channel alone decides, and half brightness splits the smoothed edges.
    /// </summary>
    static bool[] Mask(PixelImage shot, int x0, int size)
    {
        var mask = new bool[size * size];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
            mask[y * size + x] = shot.GetPixel(x0 + x, y).R > 0.5f;
        return mask;
    }

    /// <summary>
    /// The share of positions where the masks disagree, from 0 to 1. Both must have the same
    /// length, because Zip stops at the shorter one while the division uses the first.
    /// </summary>
    static double Difference(bool[] a, bool[] b) => a.Zip(b).Count(p => p.First != p.Second) / (double)a.Length;
}
