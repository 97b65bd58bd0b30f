/*
 * Draws straight to the graphics device from the runtime's Render event instead of through cameras
 * and sprite renderers. Awake makes the disc texture and subscribes Draw; OnDestroy undoes both.
 * DemoSprite objects supply only position, size and colour, and Draw looks them up anew each
 * frame, so new ones appear without registering.
 */
using System.Numerics;
using Kite.Engine.Core;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.Runtime;

namespace Kite.Desktop.Demo;

/// <summary>Draws the demo's discs and a line of frame statistics; survives scene loads.</summary>
public sealed class DemoOverlay : Behaviour
{
    public const string ObjectName = "[DemoOverlay]";

    ITexture? _disc;
    float _fps;
    int _sceneLoads;
    EngineRuntime? _runtime;

    protected override void Awake()
    {
        // Kept in a field so that OnDestroy unsubscribes from the same runtime that Awake
        // subscribed to.
        _runtime = EngineRuntime.Current;
        _disc = _runtime.Device.CreateTexture(MakeDisc(64));
        _runtime.Render += Draw;
        _runtime.Scenes.SceneLoaded += (_, _) => _sceneLoads++;
    }

    protected override void OnDestroy()
    {
        // Comes before the texture is disposed, so Draw is not called with a dead texture.
        if (_runtime is not null) _runtime.Render -= Draw;
        _disc?.Dispose();
    }

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        if (dt > 0) _fps = _fps == 0 ? 1 / dt : _fps * 0.95f + 0.05f / dt;
    }

    void Draw()
    {
        var rt = _runtime!;
        var device = rt.Device;
        // Clears first, so the discs and then the text land on a fresh background.
        device.Clear(Color.FromBytes(24, 28, 38));
        foreach (var s in rt.Objects.FindObjectsOfType<DemoSprite>(includeInactive: false))
        {
            var p = s.Transform.Position;
            var half = s.Size / 2;
            // The position is the disc's centre: size 48 at (100, 100) gives a quad starting at
            // (76, 76).
            device.DrawQuad(_disc, Quad.FromRect(p.X - half, p.Y - half, s.Size, s.Size), s.Color);
        }
        var scene = rt.Scenes.ActiveScene;
        device.DrawText($"Kite demo  scene: {scene.Name} (#{scene.BuildIndex})", new Vector2(20, 20), 28, Color.White);
        device.DrawText($"frame {rt.Time.FrameCount}   {_fps:0} fps   objects {rt.Objects.Count}   loads {_sceneLoads}",
            new Vector2(20, 56), 22, Color.FromBytes(180, 190, 200));
    }

    static PixelImage MakeDisc(int size)
    {
        var img = new PixelImage(size, size);
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
            var a = Math.Clamp(r - d, 0f, 1f);
            // Darkens from 1 at the centre to 0.65 at the rim; the corners beyond have alpha 0.
            var shade = 1f - 0.35f * (d / r);
            img.SetPixel(x, y, new Color(shade, shade, shade, a));
        }
        return img;
    }
}
