using System.Numerics;
using Kite.Engine.Assets;
using Kite.Engine.Core;
using Kite.Engine.Graphics;
using Kite.Engine.Logging;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;
using Kite.Engine.Runtime;
using Kite.Host.Paint;
using Kite.Tools.Building;

namespace Kite.Host.Tests.Paint;

/// <summary>Window tests open the process-global raylib window: they never run in parallel. They need a display
/// (xvfb-run when there is none).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PaintWindowCollection
{
    public const string Name = "Paint window";
}

/// <summary>
/// A window device on a fixed clock with the sample pack's painting bundle (its GLSL shaders, pen and picture)
/// loaded, and an orthographic camera at 100 pixels a unit centred on the origin: a canvas of 256 pixels at the
/// origin spans screen pixels 128..384 on both axes.
/// </summary>
public sealed class PaintRig : IDisposable
{
    public const int Screen = 512;
    public const int Size = 256;

    static readonly Lazy<byte[]> s_bundle = new(BuildBundle);

    public PaintRig(double step = 0.1)
    {
        Device = new RaylibDevice(Screen, Screen, "Kite paint tests");
        // The logical screen is the window's size, so touches, cameras and canvases share one pixel grid.
        Host = new HostFixture(step, device: Device);
        Bundle = AssetBundle.LoadFromMemory(BundleBytes, BundlePath)
                 ?? throw new InvalidOperationException("the painting bundle did not load");
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera = cameraObject.AddComponent<Camera>();
        Camera.OrthographicSize = Screen / 200f;
        Camera.Transform.Position = new Vector3(0, 0, -10);
        Camera.BackgroundColor = Color.Black;
        Pen = Bundle.LoadAsset<Texture2D>("pen")!;
        Picture = Bundle.LoadAsset<Texture2D>("picture")!;
    }

    public const string BundlePath = "mainapp/mainapp_paint.unity3d";

    /// <summary>The sample pack's painting bundle, built from its sources.</summary>
    public static byte[] BundleBytes => s_bundle.Value;

    public HostFixture Host { get; }
    public RaylibDevice Device { get; }
    public EngineRuntime Runtime => Host.Runtime;
    public AssetBundle Bundle { get; }
    public Camera Camera { get; }
    public Texture2D Pen { get; }
    public Texture2D Picture { get; }

    /// <summary>A fresh copy of one of the bundle's materials (PenMat, ScribbleMat, CanvasMat, OverlayMat).</summary>
    public Material Mat(string name) => new(Bundle.LoadAsset<Material>(name) ?? throw new InvalidOperationException($"no material {name}"));

    /// <summary>A painter on a world canvas at the origin, set up and initialised with the sample materials.</summary>
    public Painter Painter(Painter.PaintType type, Action<Painter>? setup = null, GameObject? on = null)
    {
        var go = on ?? new GameObject("Canvas");
        go.SetActive(false);
        var p = go.AddComponent<Painter>();
        p.paintType = type;
        p.penMat = Mat("PenMat");
        p.canvasMat = type == Kite.Host.Paint.Painter.PaintType.Scribble ? Mat("ScribbleMat") : Mat("CanvasMat");
        if (type == Kite.Host.Paint.Painter.PaintType.ScribbleOverlay) p.canvasMat2 = Mat("OverlayMat");
        if (type is Kite.Host.Paint.Painter.PaintType.Scribble or Kite.Host.Paint.Painter.PaintType.ScribbleOverlay) p.sourceTex = Picture;
        p.SetCanvasSize(Size, Size);
        setup?.Invoke(p);
        go.SetActive(true);
        p.Init();
        return p;
    }

    /// <summary>The screen point over a canvas pixel (x right, y down from the canvas's top left).</summary>
    public static Vector3 ScreenOf(float x, float y) => new(x + (Screen - Size) / 2f, Screen - (Screen - Size) / 2f - y, 0);

    /// <summary>The pixels of a render texture, indexed like the canvas: (x, y) with y down from the top.</summary>
    public static Canvas Read(RenderTexture rt)
    {
        var previous = RenderTexture.Active;
        RenderTexture.Active = rt;
        var t = new Texture2D(rt.Width, rt.Height);
        t.ReadPixels(new Rect(0, 0, rt.Width, rt.Height), 0, 0);
        RenderTexture.Active = previous;
        var image = new Canvas(t);
        EngineObject.DestroyImmediate(t);
        return image;
    }

    /// <summary>What a canvas material shows: the material drawn over a fresh target of the canvas size.</summary>
    public static Canvas Shown(Material canvasMat, Texture? main = null)
    {
        var target = new RenderTexture(Size, Size);
        RenderCommands.Blit(main ?? Texture2D.WhiteTexture, target, canvasMat);
        var image = Read(target);
        EngineObject.DestroyImmediate(target);
        return image;
    }

    public sealed class Canvas
    {
        readonly Color[] _pixels;

        public Canvas(Texture2D t)
        {
            Width = t.Width;
            Height = t.Height;
            _pixels = new Color[Width * Height];
            for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++) _pixels[y * Width + x] = t.GetPixel(x, Height - 1 - y);
        }

        public int Width { get; }
        public int Height { get; }
        public Color this[int x, int y] => _pixels[y * Width + x];

        public bool SameAs(Canvas other, int tolerance, out string where)
        {
            for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                if (Distance(this[x, y], other[x, y]) > tolerance)
                {
                    where = $"({x}, {y}): {this[x, y]} vs {other[x, y]}";
                    return false;
                }
            where = "";
            return true;
        }
    }

    /// <summary>The largest channel difference in 8-bit steps.</summary>
    public static int Distance(Color a, Color b) =>
        Math.Max(Math.Max(Math.Abs(a.R8 - b.R8), Math.Abs(a.G8 - b.G8)), Math.Max(Math.Abs(a.B8 - b.B8), Math.Abs(a.A8 - b.A8)));

    /// <summary>The picture's pixel under a canvas pixel (y down).</summary>
    public Color PictureAt(int x, int y) => Picture.GetPixel(x, Picture.Height - 1 - y);

    static byte[] BuildBundle()
    {
        var repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Kite.sln"))) repo = Path.GetDirectoryName(repo) ?? throw new InvalidOperationException("no repository above the tests");
        return BundleBuilder.BuildFolder(Path.Combine(repo, "content/mainapp/bundles/mainapp_paint"), BundlePath);
    }

    public void Dispose()
    {
        Host.Dispose(); // closes the window with the runtime
    }
}
