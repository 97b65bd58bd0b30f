using System.Numerics;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Kite.Engine.Bones2D;
using Kite.Engine.Mathematics;

namespace Kite.Bench.Bones2D;

/// <summary>
/// Pose update: 50 armatures of 20 bones and 20 picture slots, each playing, moved on by a 60 fps frame and built
/// into triangles (what a frame asks of the player before drawing). Load: a skeleton of about 300 KB read by
/// our reader, next to the base library's JSON parser alone parsing the same bytes.
/// </summary>
[MemoryDiagnoser]
public class ArmatureBenchmarks
{
    const int Armatures = 50;

    readonly ArmatureInstance[] _instances = new ArmatureInstance[Armatures];
    readonly ArmatureMesh _mesh = new();
    byte[] _large = [];

    [GlobalSetup]
    public void Setup()
    {
        var skeleton = SkeletonReader.Read(Encoding.UTF8.GetBytes(BenchSkeleton.Make(20, 20, 1, 8)), "bench_ske.json");
        var atlas = TextureFrames.Read(Encoding.UTF8.GetBytes(BenchSkeleton.Atlas), "bench_tex.json");
        for (var i = 0; i < Armatures; i++)
        {
            _instances[i] = new ArmatureInstance(skeleton, skeleton.Armatures[0], atlas);
            _instances[i].Player.GotoAndPlay("a0", i * 0.037f);
        }
        _large = Encoding.UTF8.GetBytes(BenchSkeleton.Make(20, 20, 17, 16));
        Console.WriteLine($"// large skeleton: {_large.Length / 1024} KB");
    }

    [Benchmark(Description = "pose update, 50 armatures x 20 bones x 20 slots, one 60 fps frame")]
    public int PoseFrame()
    {
        var n = 0;
        foreach (var a in _instances)
        {
            a.Advance(1f / 60);
            _mesh.Build(a, Matrix3x2.Identity, Color.White);
            n += _mesh.VertexCount;
        }
        return n;
    }

    [Benchmark(Description = "load: our reader, ~300 KB skeleton")]
    public int Load() => SkeletonReader.Read(_large, "large_ske.json").Armatures[0].Animations.Count;

    [Benchmark(Baseline = true, Description = "load: System.Text.Json parse alone, same bytes")]
    public int ParseOnly()
    {
        using var doc = JsonDocument.Parse(_large);
        return doc.RootElement.GetProperty("armature").GetArrayLength();
    }
}
