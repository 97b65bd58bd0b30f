using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;
using Kite.Host.Paint;

namespace Kite.Host.Tests.Paint;

/// <summary>
/// Progress of the checkers from known check points. The pen is 32 pixels at brush scale 1: 0.16 units, so a
/// stamp covers points nearer than 0.12 and a stroke steps 0.16 along its way.
/// </summary>
public sealed class PaintCheckerTests : IDisposable
{
    readonly HostFixture _host = new();
    readonly Camera _camera;
    readonly Texture2D _pen = new(32, 32);

    public PaintCheckerTests()
    {
        _camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(0, 0, -10);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Ten points 0.1 apart along x, starting at the checker's origin.</summary>
    static PainterCheckData Row() => new() { gridSize = new Vector2(10, 10), checkPoints = [.. Enumerable.Range(0, 10).Select(i => new Vector2(i * 0.1f, 0))] };

    Vector3 Screen(float x, float y) => _camera.WorldToScreenPoint(new Vector3(x, y, 0)) with { Z = 0 };

    PainterProgressChecker Checker(PainterCheckData data, float brushScale = 1f)
    {
        var go = new GameObject("Picture");
        go.SetActive(false);
        var painter = go.AddComponent<Painter>();
        painter.brushScale = brushScale;
        painter.penMat = new Material(Shader.Sprite) { MainTexture = _pen };
        var checker = go.AddComponent<PainterProgressChecker>();
        checker.checkData = data;
        go.SetActive(true);
        _host.Frames(1); // Start: finds the painter, resets
        Assert.Same(painter, checker.painter);
        return checker;
    }

    public static TheoryData<string, float> Cases => new()
    {
        // taps (x, restore?) and strokes (x0 → x1) as text, and the progress after them
        { "tap 0", 0.2f },             // covers 0 and 0.1
        { "tap 0.45", 0.2f },          // 0.4 and 0.5
        { "tap 0 | untap 0", 0f },     // a tap is restorable
        { "tap 0 | untap 0.5", 0.2f }, // nothing of the tap there
        { "stroke 0.3 0.6", 0.4f },    // centres 0.3 and 0.46: 0.2, 0.3, 0.4, 0.5; the end point is left
        { "stroke 0.3 0.6 | untap 0.4", 0.4f }, // a stroke's points are gone for good
        { "stroke 0.3 0.3", 0f },      // the first point of a stroke removes nothing
        { "tap 0 | stroke 0 0.95", 1f },
        { "stroke -1 -0.5", 0f },      // away from every point
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Covering_known_points_gives_the_exact_fraction(string script, float progress)
    {
        var checker = Checker(Row());
        foreach (var step in script.Split('|', StringSplitOptions.TrimEntries))
        {
            var w = step.Split(' ');
            var n = w.Skip(1).Select(float.Parse).ToArray();
            switch (w[0])
            {
                case "tap": checker.ClickDraw(Screen(n[0], 0), _camera); break;
                case "untap": checker.ClickDraw(Screen(n[0], 0), _camera, isReverse: true); break;
                case "stroke":
                    checker.Drawing(Screen(n[0], 0), _camera);
                    checker.Drawing(Screen(n[1], 0), _camera);
                    checker.EndDraw();
                    break;
            }
        }
        Assert.Equal(progress, checker.Progress, 4);
    }

    [Fact]
    public void Valid_positions_are_where_a_stamp_would_cover_or_uncover()
    {
        var checker = Checker(Row());
        Assert.True(checker.CheckPosValid(Screen(0.05f, 0)));
        Assert.False(checker.CheckPosValid(Screen(0.05f, 0.2f)));
        Assert.False(checker.CheckPosValid(Screen(0.05f, 0), isReverse: true));
        checker.ClickDraw(Screen(0.05f, 0));
        Assert.True(checker.CheckPosValid(Screen(0.05f, 0), isReverse: true));
        Assert.False(checker.CheckPosValid(Screen(0.05f, 0)));
    }

    [Fact]
    public void Reset_starts_again_from_the_data_and_the_pen_size_follows_the_brush()
    {
        var data = Row();
        var checker = Checker(data, brushScale: 2); // radius 0.24
        checker.ClickDraw(Screen(0, 0));
        Assert.Equal(0.3f, checker.Progress, 4);
        Assert.Equal(10, data.checkPoints.Count); // worked on a copy
        checker.Reset();
        Assert.Equal(0f, checker.Progress);
        Assert.Equal(0, checker.removedCount);
    }

    [Fact]
    public void Complete_checker_uses_up_its_own_data()
    {
        var go = new GameObject("Mask");
        go.SetActive(false);
        var painter = go.AddComponent<RenderTexturePainter>();
        painter.penTex = _pen;
        var checker = go.AddComponent<PaintCompleteChecker>();
        var data = new ScribbleCheckData { checkPoints = [.. Row().checkPoints] };
        checker.checkData = data;
        go.SetActive(true);
        _host.Frames(1);
        Assert.False(checker.canResetData);

        checker.Drawing(Screen(0.3f, 0), _camera);
        checker.Drawing(Screen(0.6f, 0), _camera);
        Assert.Equal(0.4f, checker.Progress, 4);
        Assert.Equal(6, data.checkPoints.Count);
        checker.Reset();
        Assert.Equal(0f, checker.Progress);
        Assert.Equal(6, checker.remainingCount);
    }

    [Fact]
    public void Progress_with_no_points_is_zero()
    {
        var checker = Checker(new PainterCheckData());
        Assert.Equal(0f, checker.Progress);
        checker.Drawing(Screen(0, 0));
        checker.Drawing(Screen(1, 0));
        Assert.Equal(0f, checker.Progress);
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32)]
    [InlineData(TextureFormat.ARGB32)]
    public void Check_data_comes_from_the_opaque_pixels_on_the_grid(TextureFormat format)
    {
        // 8x4, opaque on the left half except one pixel just at the threshold; grid 2 (an 8-pixel pen).
        var picture = new Texture2D(8, 4, format);
        for (var y = 0; y < 4; y++)
        for (var x = 0; x < 8; x++) picture.SetPixel(x, y, new Color(1, 0, 0, x < 4 ? 1 : 0));
        picture.SetPixel(2, 2, Color.FromBytes(255, 0, 0, 10));
        var checker = Checker(new PainterCheckData());
        checker.SetDataByTexture(picture, new Texture2D(8, 8), 1f);

        var data = Assert.IsType<PainterCheckData>(checker.checkData);
        Assert.Equal(new Vector2(2, 2), data.gridSize);
        // (x - 4, y - 2) / 100 for x in {0, 2}, y in {0, 2}, without (2, 2), whose alpha is not above 10.
        Vector2[] expected = [new(-0.04f, -0.02f), new(-0.02f, -0.02f), new(-0.04f, 0)];
        Assert.Equal(expected, data.checkPoints);
        Assert.Equal(0f, checker.Progress);
        Assert.Equal(3, checker.remainingCount);
    }

    [Fact]
    public void A_pen_too_small_for_a_grid_step_samples_only_the_first_row_and_column()
    {
        var picture = new Texture2D(4, 4);
        for (var y = 0; y < 4; y++) for (var x = 0; x < 4; x++) picture.SetPixel(x, y, Color.White);
        var checker = Checker(new PainterCheckData());
        checker.SetDataByTexture(picture, new Texture2D(2, 2), 1f); // steps of 0.5 truncate to 0
        Assert.Equal([new Vector2(-0.02f, -0.02f)], checker.checkData!.checkPoints);

        var clear = new Texture2D(4, 4);
        checker.SetDataByTexture(clear, new Texture2D(8, 8), 1f);
        Assert.Empty(checker.checkData!.checkPoints);
    }
}
