using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Kite.Bench.Paint;

/// <summary>
/// What one stroke segment costs and allocates: a 200-pixel jump of the finger, stamped (the pen every
/// 0.02 of its size: 313 stamps at brush scale 1) or as a round-capped band. Allocated must read 0 B.
/// Needs a display (xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class PaintStampBenchmarks
{
    PaintStage? _stage;
    int _flip;

    [Params(false, true)]
    public bool Vector { get; set; }

    [Params(1f, 5f)]
    public float BrushScale { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _stage = new PaintStage(Vector, BrushScale);
        // The first segment of a stroke only starts it.
        _stage.Draw(new Vector2(156, 256), _stage.Painter.renderTexture!);
    }

    [Benchmark]
    public void Segment()
    {
        _flip ^= 1;
        _stage!.Draw(new Vector2(_flip == 1 ? 356 : 156, 256), _stage.Painter.renderTexture!);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stage?.Sync();
        _stage?.Dispose();
    }
}
