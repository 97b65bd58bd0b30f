using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Kite.Engine.Bones2D;
using Kite.Engine.Core;
using Kite.Engine.Graphics;
using Kite.Engine.Mathematics;
using Kite.Engine.Rendering;
using Kite.Engine.Runtime;

namespace Kite.Bench.Bones2D;

/// <summary>
/// A whole frame (update, pose, drawing) of 50 playing armatures of 20 bones and 20 picture slots, next to the
/// same 1,000 quads drawn as plain sprites placed where the slots are: on the headless device (which fills every
/// pixel in software, the same pixels on both sides), and in the window (needs a display: xvfb-run), where a
/// frame is timed to the GPU's end by reading a pixel back.
/// </summary>
public class ArmatureFrameBenchmarks
{
    EngineRuntime? _runtime;

    [Params("armatures", "sprites")]
    public string Drawn { get; set; } = "armatures";

    [Params("headless", "window")]
    public string Device { get; set; } = "headless";

    IGraphicsDevice? _device;

    [GlobalSetup]
    public void Setup()
    {
        _device = Device == "window" ? new RaylibDevice(480, 320, "Kite armature bench") : new HeadlessDevice(480, 320);
        _runtime = new EngineRuntime(new EngineOptions { Device = _device, Clock = new FixedStepClock(1.0 / 60) });
        var cam = new GameObject("Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 1.6f;
        var skeleton = SkeletonReader.Read(Encoding.UTF8.GetBytes(BenchSkeleton.Make(20, 20, 1, 8)), "bench_ske.json");
        var atlas = TextureFrames.Read(Encoding.UTF8.GetBytes(BenchSkeleton.Atlas), "bench_tex.json");
        var texture = new Texture2D(16, 16);
        for (var y = 0; y < 16; y++) for (var x = 0; x < 16; x++) texture.SetPixel(x, y, new Color(x / 16f, y / 16f, 0.5f, 1));
        texture.Apply();
        atlas.Texture = texture;
        var sprite = Sprite.Create(texture);
        for (var i = 0; i < 50; i++)
        {
            var at = new Vector3((i % 10 - 4.5f) * 0.45f, (i / 10 - 2) * 0.6f, 0);
            var go = new GameObject("A" + i);
            go.Transform.Position = at;
            go.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
            var armature = go.AddComponent<Armature>();
            armature.Setup(skeleton, skeleton.Armatures[0], atlas, 100);
            armature.GotoAndPlay("a0", i * 0.037f);
            if (Drawn == "armatures")
            {
                go.AddComponent<SpriteMesh>();
                continue;
            }
            // The same quads as sprites: one object a slot, at its bone, turned and scaled as the bone is.
            foreach (var slotName in armature.SlotNames)
            {
                var bone = armature.GetSlot(slotName)!.Bone;
                var g = bone.Global;
                var s = new GameObject(slotName);
                s.Transform.SetParent(go.Transform, false);
                s.Transform.LocalPosition = new Vector3(g.X / 100, -g.Y / 100, 0);
                s.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -g.Rotation * MathF.PI / 180);
                s.AddComponent<SpriteRenderer>().Sprite = sprite;
            }
            armature.Enabled = false;
        }
        _runtime.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime?.Dispose();

    [Benchmark(Description = "one frame")]
    public void Frame()
    {
        _device!.BeginFrame();
        _runtime!.Step();
        _device.EndFrame(0);
        if (Device == "window") _device.ReadPixels(null);
    }
}
