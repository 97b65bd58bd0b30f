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

namespace Kite.Bench.Paint;

/// <summary>
/// A painter on a 512-pixel canvas in a window (the sample pack's pen and shaders, plain line mode), fed a fast
/// finger: 60 points a frame along a curve that moves about 9 pixels a point. The LÖVE peer draws the same points.
/// </summary>
public sealed class PaintStage : IDisposable
{
    public const int Size = 512;
    public const int PointsPerFrame = 60;
    const string BundlePath = "mainapp/mainapp_paint.unity3d";

    readonly RaylibDevice _device;
    readonly EngineRuntime _runtime;
    readonly Camera _camera;
    readonly Texture2D _probe = new(1, 1);

    public PaintStage(bool vector, float brushScale)
    {
        Log.SetConsole(false);
        _device = new RaylibDevice(Size, Size, "Kite paint bench");
        _runtime = new EngineRuntime(new EngineOptions { Device = _device });
        var bundle = AssetBundle.LoadFromMemory(BundleBuilder.BuildFolder(Path.Combine(RepoRoot, "content/mainapp/bundles/mainapp_paint"), BundlePath), BundlePath)!;
        _camera = new GameObject("Camera").AddComponent<Camera>();
        var go = new GameObject("Canvas");
        go.SetActive(false);
        Painter = go.AddComponent<Painter>();
        Painter.paintType = Painter.PaintType.DrawLine;
        Painter.useVectorGraphic = vector;
        Painter.brushScale = brushScale;
        Painter.penColor = Color.Red;
        Painter.penMat = new Material(bundle.LoadAsset<Material>("PenMat")!);
        Painter.canvasMat = new Material(bundle.LoadAsset<Material>("CanvasMat")!);
        Painter.SetCanvasSize(Size, Size);
        go.SetActive(true);
        Painter.Init();
    }

    public Painter Painter { get; }

    public static string RepoRoot
    {
        get
        {
            var dir = AppContext.BaseDirectory;
            while (!File.Exists(Path.Combine(dir, "Kite.sln"))) dir = Path.GetDirectoryName(dir) ?? throw new InvalidOperationException("run the bench from the repository");
            return dir;
        }
    }

    /// <summary>Point k of the finger's path, in canvas pixels (y down); the LÖVE peer has the same formula.</summary>
    public static Vector2 PointAt(int k)
    {
        var t = k * 0.02f;
        return new Vector2(256 + 220 * MathF.Sin(1.3f * t + 0.3f), 256 + 220 * MathF.Sin(2.1f * t));
    }

    /// <summary>One frame of the stroke: 60 points, each a segment from the one before.</summary>
    public void Frame(int frame)
    {
        var rt = Painter.renderTexture!;
        for (var k = 0; k < PointsPerFrame; k++) Draw(PointAt(frame * PointsPerFrame + k), rt);
    }

    /// <summary>One touch at a canvas pixel, given as the painter's local point.</summary>
    public void Draw(Vector2 pixel, RenderTexture rt) =>
        Painter.Drawing(new Vector3((pixel.X - Size / 2f) / 100f, (Size / 2f - pixel.Y) / 100f, 0), _camera, rt, posIsUV: true);

    /// <summary>Waits for the GPU: reading the canvas back cannot finish before the drawing has.</summary>
    public void Sync()
    {
        RenderTexture.Active = Painter.renderTexture;
        _probe.ReadPixels(new Rect(0, 0, 1, 1), 0, 0);
        RenderTexture.Active = null;
    }

    /// <summary>The SHA-256 of the canvas's pixels (RGBA, bottom row first) and how many of them are painted.</summary>
    public (string Hash, int Painted) Canvas()
    {
        var copy = new Texture2D(Size, Size);
        RenderTexture.Active = Painter.renderTexture;
        copy.ReadPixels(new Rect(0, 0, Size, Size), 0, 0);
        RenderTexture.Active = null;
        var bytes = copy.GetRawTextureData();
        var painted = 0;
        for (var i = 3; i < bytes.Length; i += 4)
            if (bytes[i] != 0) painted++;
        return (Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes)), painted);
    }

    public void Dispose() => _runtime.Dispose();
}
