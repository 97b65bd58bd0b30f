namespace Kite.Bench.Lua;

/// <summary>What both bindings call: a static method, an instance method, a number property and a Vector3 property.</summary>
public sealed class BenchTarget
{
    double _sum;

    public static double Static(double x) => x;

    public double Add(double x) => _sum += x;

    public double Value { get; set; }

    /// <summary>A value-type property, read and written as a Lua table.</summary>
    public System.Numerics.Vector3 Position { get; set; }
}
