using System.Numerics;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;

namespace Kite.Engine.Tests.Rendering;

/// <summary>Painting steps that both device test classes run, so the headless and GPU numbers are compared alike.</summary>
internal static class PaintingScenarios
{
    /// <summary>Blends the source colour over the cleared target with the factor pair; returns every pixel read back.</summary>
    public static Color[] BlendIntoRenderTexture(int src, int dst, int size = 8)
    {
        var rt = new RenderTexture(size, size);
        var pen = new Material(Shader.Sprite);
        pen.SetFloat("_BlendSrc", src);
        pen.SetFloat("_BlendDst", dst);

        RenderTexture.Active = rt;
        GL.Clear(true, true, BlendCases.Destination);
        GL.PushMatrix();
        GL.LoadPixelMatrix();
        pen.SetPass(0);
        GL.Begin(GL.QUADS);
        GL.Color(BlendCases.Source);
        GL.TexCoord2(0.5f, 0.5f);
        GL.Vertex3(0, 0, 0);
        GL.Vertex3(size, 0, 0);
        GL.Vertex3(size, size, 0);
        GL.Vertex3(0, size, 0);
        GL.End();
        GL.PopMatrix();

        var read = new Texture2D(size, size);
        read.ReadPixels(new Rect(0, 0, size, size), 0, 0);
        read.Apply();
        RenderTexture.Active = null;
        return read.GetPixels();
    }

    /// <summary>Paints the top-left quarter under the pixel matrix (y down) and reads the target back.</summary>
    public static Texture2D PaintTopLeftQuarter(int size)
    {
        var rt = new RenderTexture(size, size);
        RenderTexture.Active = rt;
        GL.Clear(true, true, Color.Black);
        GL.PushMatrix();
        GL.LoadPixelMatrix();
        new Material(Shader.Sprite).SetPass(0);
        GL.Begin(GL.TRIANGLE_STRIP);
        GL.Color(Color.Red);
        var h = size / 2f;
        GL.Vertex3(0, 0, 0);
        GL.Vertex3(h, 0, 0);
        GL.Vertex3(0, h, 0);
        GL.Vertex3(h, h, 0);
        GL.End();
        GL.PopMatrix();
        var read = new Texture2D(size, size);
        read.ReadPixels(new Rect(0, 0, size, size), 0, 0);
        RenderTexture.Active = null;
        return read;
    }

    /// <summary>Paints a pie of three wedges round (1, 1) as a fan under the pixel matrix (y down) and reads the
    /// target back: the middle wedge holds pixel (2, 2), which read as a strip no triangle would.</summary>
    public static Texture2D PaintFan()
    {
        var rt = new RenderTexture(8, 8);
        RenderTexture.Active = rt;
        GL.Clear(true, true, Color.Black);
        GL.PushMatrix();
        GL.LoadPixelMatrix();
        new Material(Shader.Sprite).SetPass(0);
        GL.Begin(GL.TRIANGLE_FAN);
        GL.Color(Color.Red);
        foreach (var (x, y) in new[] { (1, 1), (7, 1), (6, 4), (4, 6), (1, 7) }) GL.Vertex3(x, y, 0);
        GL.End();
        GL.PopMatrix();
        var read = new Texture2D(8, 8);
        read.ReadPixels(new Rect(0, 0, 8, 8), 0, 0);
        RenderTexture.Active = null;
        return read;
    }

    /// <summary>A 2x2 texture: red bottom left, green bottom right, blue top left, white top right.</summary>
    public static Texture2D CornerTexture()
    {
        var t = new Texture2D(2, 2) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(1, 0, Color.Green);
        t.SetPixel(0, 1, Color.Blue);
        t.SetPixel(1, 1, Color.White);
        t.Apply();
        return t;
    }

    /// <summary>
    /// A 200x100 screen, an orthographic camera of half-height 0.5 (100 pixels a unit) at the origin, and the corner
    /// texture as a sprite scaled to 20x20 pixels at world (0.5, 0.25): on screen it spans x 140..160 and, counting
    /// from the bottom, y 65..85.
    /// </summary>
    public static (Camera Camera, SpriteRenderer Sprite) SpriteScene()
    {
        var camGo = new Kite.Engine.Core.GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 0.5f;
        cam.BackgroundColor = new Color(0, 0, 0.2f, 1);

        var go = new Kite.Engine.Core.GameObject("Sprite");
        go.Transform.Position = new Vector3(0.5f, 0.25f, 0);
        go.Transform.LocalScale = new Vector3(10, 10, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(CornerTexture());
        return (cam, sr);
    }

    /// <summary>
    /// Overlapping 40 px sprites on a 200x100 screen, made out of drawing order: two textures taken in turn
    /// (white A, green B, white A), under a wide yellow A behind them all, so that draws sharing a texture are
    /// not neighbours in the sorted order. Returns the frame, top row first.
    /// </summary>
    public static PixelImage InterleavedSpritesFrame(IGraphicsDevice device)
    {
        var camGo = new Kite.Engine.Core.GameObject("Camera");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 0.5f;
        cam.BackgroundColor = Color.Black;
        var white = Sprite.Create(Solid(Color.White));
        var green = Sprite.Create(Solid(Color.Green));
        void Add(Sprite sprite, Color color, float x, float scale, int order)
        {
            var go = new Kite.Engine.Core.GameObject($"Sprite {order}");
            go.Transform.Position = new Vector3(x, 0, 0);
            go.Transform.LocalScale = new Vector3(scale, 10, 1);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            sr.Color = color;
            sr.SortingOrder = order;
        }
        Add(white, Color.Blue, 0.2f, 10, 2);
        Add(green, Color.White, 0, 10, 1);
        Add(white, Color.Red, -0.2f, 10, 0);
        Add(white, new Color(1, 1, 0, 1), 0, 30, -1);
        device.BeginFrame();
        Kite.Engine.Runtime.EngineRuntime.Current.Step();
        device.EndFrame(0);
        return device.TakeScreenshot();
    }

    static Texture2D Solid(Color c)
    {
        var t = new Texture2D(4, 4);
        for (var y = 0; y < 4; y++)
        for (var x = 0; x < 4; x++) t.SetPixel(x, y, c);
        t.Apply();
        return t;
    }

    /// <summary>Checks the sprite scene's pixels in a top-row-first frame.</summary>
    public static void AssertSpriteScene(PixelImage frame)
    {
        Color At(int x, int yFromBottom) => frame.GetPixel(x, frame.Height - 1 - yFromBottom);
        BlendCases.AssertClose(Color.Red, At(145, 70));
        BlendCases.AssertClose(Color.Green, At(155, 70));
        BlendCases.AssertClose(Color.Blue, At(145, 80));
        BlendCases.AssertClose(Color.White, At(155, 80));
        var background = new Color(0, 0, 0.2f, 1);
        BlendCases.AssertClose(background, At(137, 75));
        BlendCases.AssertClose(background, At(163, 75));
        BlendCases.AssertClose(background, At(150, 62));
        BlendCases.AssertClose(background, At(150, 88));
    }

    /// <summary>Filter, wrap, texture coordinate, and the red expected from a texture whose left texel is red and
    /// right texel black.</summary>
    public static TheoryData<FilterMode, TextureWrapMode, float, float> SamplingCases => new()
    {
        { FilterMode.Point, TextureWrapMode.Clamp, 0.25f, 1f },      // nearest texel
        { FilterMode.Bilinear, TextureWrapMode.Clamp, 0.5f, 0.5f },  // halfway between texels
        { FilterMode.Bilinear, TextureWrapMode.Clamp, 0.1f, 1f },    // clamped at the edge
        { FilterMode.Point, TextureWrapMode.Repeat, 1.75f, 0f },     // wraps to the right texel
        { FilterMode.Point, TextureWrapMode.Mirror, 1.25f, 0f },     // mirrored back onto it
        { FilterMode.Point, TextureWrapMode.Clamp, 1.25f, 0f },      // clamped to the right texel
    };

    /// <summary>Fills a target from one texture coordinate and returns the red read back.</summary>
    public static float SampleRed(FilterMode filter, TextureWrapMode wrap, float u)
    {
        var t = new Texture2D(2, 1) { FilterMode = filter, WrapMode = wrap };
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(1, 0, Color.Black);
        t.Apply();
        var rt = new RenderTexture(2, 2);
        var mat = new Material(Shader.Unlit) { MainTexture = t };
        RenderTexture.Active = rt;
        GL.PushMatrix();
        GL.LoadPixelMatrix();
        mat.SetPass(0);
        GL.Begin(GL.QUADS);
        GL.TexCoord2(u, 0.5f);
        GL.Vertex3(0, 0, 0); GL.Vertex3(2, 0, 0); GL.Vertex3(2, 2, 0); GL.Vertex3(0, 2, 0);
        GL.End();
        GL.PopMatrix();
        var read = new Texture2D(2, 2);
        read.ReadPixels(new Rect(0, 0, 2, 2), 0, 0);
        RenderTexture.Active = null;
        return read.GetPixel(0, 0).R;
    }

    /// <summary>Stamps the corner texture into the top-left quarter of an 8x8 target, the way a pen stamps.</summary>
    public static Texture2D StampCornerTexture()
    {
        var rt = new RenderTexture(8, 8);
        var pen = new Material(Shader.Sprite);
        pen.SetFloat("_BlendSrc", 5);
        pen.SetFloat("_BlendDst", 10);
        RenderTexture.Active = rt;
        GL.Clear(true, true, Color.Clear);
        GL.PushMatrix();
        GL.LoadPixelMatrix();
        RenderCommands.DrawTexture(new Rect(0, 0, 4, 4), CornerTexture(), pen);
        GL.PopMatrix();
        var read = new Texture2D(8, 8);
        read.ReadPixels(new Rect(0, 0, 8, 8), 0, 0);
        RenderTexture.Active = null;
        return read;
    }

    public static void AssertStamp(Texture2D t)
    {
        BlendCases.AssertClose(Color.Blue, t.GetPixel(1, 7));
        BlendCases.AssertClose(Color.White, t.GetPixel(3, 7));
        BlendCases.AssertClose(Color.Red, t.GetPixel(1, 5));
        BlendCases.AssertClose(Color.Green, t.GetPixel(3, 5));
        BlendCases.AssertClose(Color.Clear, t.GetPixel(5, 5));
        BlendCases.AssertClose(Color.Clear, t.GetPixel(1, 3));
    }

    /// <summary>The device's own quad drawing (origin top left) over the whole screen with an image whose top
    /// row is red and bottom row blue.</summary>
    public static PixelImage DrawDeviceQuad(IGraphicsDevice device)
    {
        var image = new PixelImage(1, 2);
        image.SetPixel(0, 0, Color.Red);
        image.SetPixel(0, 1, Color.Blue);
        using var texture = device.CreateTexture(image);
        device.BeginFrame();
        device.Clear(Color.Black);
        device.DrawQuad(texture, Quad.FromRect(0, 0, device.Width, device.Height), Color.White);
        device.EndFrame(0);
        return device.TakeScreenshot();
    }

    /// <summary>
    /// A pen stroke as the painter draws one: round caps as a triangle strip of fans around both points, then a
    /// quad for the band, a half-transparent pen blended source-over into a cleared 64x48 target. Returns the
    /// target's pixels, top row first.
    /// </summary>
    public static PixelImage PaintStroke()
    {
        var rt = new RenderTexture(64, 48);
        var pen = new Material(Shader.Sprite);
        pen.SetFloat("_BlendSrc", 5);
        pen.SetFloat("_BlendDst", 10);
        pen.Color = new Color(0.2f, 0.6f, 1f, 0.5f);
        Vector2 prev = new(12, 10), cur = new(48, 34);
        const float r = 7;

        RenderTexture.Active = rt;
        GL.Clear(true, true, new Color(1, 1, 1, 0));
        GL.PushMatrix();
        GL.LoadPixelMatrix();
        pen.SetPass(0);
        GL.Begin(GL.TRIANGLE_STRIP);
        GL.TexCoord2(0.5f, 0.5f);
        GL.Color(Color.White);
        for (var a = -0.2f; a < 6.28318f; a += 0.2f)
        {
            GL.Vertex3(prev.X, prev.Y, 0);
            GL.Vertex3(prev.X + r * MathF.Sin(a), prev.Y + r * MathF.Cos(a), 0);
            GL.Vertex3(prev.X + r * MathF.Sin(a + 0.2f), prev.Y + r * MathF.Cos(a + 0.2f), 0);
            GL.Vertex3(cur.X, cur.Y, 0);
            GL.Vertex3(cur.X + r * MathF.Sin(a), cur.Y + r * MathF.Cos(a), 0);
            GL.Vertex3(cur.X + r * MathF.Sin(a + 0.2f), cur.Y + r * MathF.Cos(a + 0.2f), 0);
        }
        GL.End();
        var d = Vector2.Normalize(cur - prev);
        GL.Begin(GL.QUADS);
        GL.Vertex3(prev.X - r * d.Y, prev.Y + r * d.X, 0);
        GL.Vertex3(prev.X + r * d.Y, prev.Y - r * d.X, 0);
        GL.Vertex3(cur.X + r * d.Y, cur.Y - r * d.X, 0);
        GL.Vertex3(cur.X - r * d.Y, cur.Y + r * d.X, 0);
        GL.End();
        GL.PopMatrix();
        var image = RenderSystem.Current.Device.ReadPixels(rt.GetDeviceTarget(RenderSystem.Current.Device));
        RenderTexture.Active = null;
        return image;
    }

    /// <summary>
    /// One mesh of two overlapping quads seen by a perspective camera: the near one (red) listed first, the far one
    /// (green, larger) second. Depth testing keeps red in the middle although green is drawn last.
    /// </summary>
    public static Camera SelfHidingMeshScene()
    {
        var camGo = new Kite.Engine.Core.GameObject("Camera");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = false;
        cam.BackgroundColor = Color.Black;

        var mesh = new Mesh
        {
            Vertices =
            [
                new(-1, 1, -1), new(1, 1, -1), new(1, -1, -1), new(-1, -1, -1),
                new(-3, 3, 1), new(3, 3, 1), new(3, -3, 1), new(-3, -3, 1),
            ],
            Colors = [Color.Red, Color.Red, Color.Red, Color.Red, Color.Green, Color.Green, Color.Green, Color.Green],
        };
        mesh.Triangles = [0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4];
        mesh.RecalculateBounds();
        var go = new Kite.Engine.Core.GameObject("Mesh");
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>();
        return cam;
    }

    /// <summary>
    /// A 200x100 screen split by two cameras: the left half clears to red, the right half to blue and shows a
    /// green square 50 pixels wide at the right camera's centre (100 pixels a unit there).
    /// </summary>
    public static (Camera Left, Camera Right) SplitScreenScene()
    {
        Camera Make(string name, Rect rect, Color background, float x)
        {
            var go = new Kite.Engine.Core.GameObject(name);
            go.Transform.Position = new Vector3(x, 0, -10);
            var cam = go.AddComponent<Camera>();
            cam.Rect = rect;
            cam.OrthographicSize = 0.5f;
            cam.BackgroundColor = background;
            return cam;
        }
        var left = Make("Left", new Rect(0, 0, 0.5f, 1), Color.Red, 0);
        var right = Make("Right", new Rect(0.5f, 0, 0.5f, 1), Color.Blue, 10);
        var square = new Kite.Engine.Core.GameObject("Square");
        square.Transform.Position = new Vector3(10, 0, 0);
        var sr = square.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(Texture2D.WhiteTexture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), pixelsPerUnit: 8);
        sr.Color = Color.Green;
        return (left, right);
    }

    public static void AssertSplitScreen(PixelImage frame)
    {
        BlendCases.AssertClose(Color.Red, frame.GetPixel(50, 50));
        BlendCases.AssertClose(Color.Red, frame.GetPixel(98, 10));
        BlendCases.AssertClose(Color.Blue, frame.GetPixel(102, 10));
        BlendCases.AssertClose(Color.Blue, frame.GetPixel(120, 50));
        BlendCases.AssertClose(Color.Green, frame.GetPixel(150, 50));
        BlendCases.AssertClose(Color.Green, frame.GetPixel(127, 27));
        BlendCases.AssertClose(Color.Blue, frame.GetPixel(150, 22));
    }

    /// <summary>A render texture whose top half is painted red, shown over the whole screen by the device's own
    /// quad drawing (as interface images show render textures).</summary>
    public static PixelImage ShowRenderTextureAsDeviceQuad(IGraphicsDevice device)
    {
        var rt = new RenderTexture(4, 4);
        RenderTexture.Active = rt;
        GL.Clear(true, true, Color.Blue);
        GL.PushMatrix();
        GL.LoadPixelMatrix();
        new Material(Shader.Sprite).SetPass(0);
        GL.Begin(GL.QUADS);
        GL.Color(Color.Red);
        GL.Vertex3(0, 0, 0); GL.Vertex3(4, 0, 0); GL.Vertex3(4, 2, 0); GL.Vertex3(0, 2, 0);
        GL.End();
        GL.PopMatrix();
        RenderTexture.Active = null;

        device.BeginFrame();
        device.Clear(Color.Black);
        device.DrawQuad(rt.GetDeviceTarget(device), Quad.FromRect(0, 0, device.Width, device.Height), Color.White);
        device.EndFrame(0);
        return device.TakeScreenshot();
    }
}
