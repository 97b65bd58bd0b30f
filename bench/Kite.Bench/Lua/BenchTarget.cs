namespace Kite.Bench.Lua;

/// <summary>What both bindings call: a static method, an instance method and a property.</summary>
public sealed class BenchTarget
{
    double _sum;

    public static double Static(double x) => x;

    public double Add(double x) => _sum += x;

    public double Value { get; set; }
}
