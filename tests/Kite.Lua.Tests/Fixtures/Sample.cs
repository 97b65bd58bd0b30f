/*
 * Supplies the C# types that tests expose to Lua: a class with many kinds of member, enums, a
 * mutable struct, a waitable and a static class with nested types. Methods mostly return text or
 * simple sums that show which overload ran and which arguments arrived. Instance members start
 * from fixed values, while the settable statics keep a change for the rest of the process, across
 * Lua states.
 */
using System.Numerics;
using Kite.Engine.Coroutines;
using Kite.Engine.Mathematics;

namespace Kite.Lua.Tests.Fixtures;

public enum Fruit
{
    Apple = 1,
    Pear = 2,
    /// <summary>
    /// The values skip from 2 to 5, so a member's position in the list cannot stand in for its
    /// value.
    /// </summary>
    Plum = 5,
}

/// <summary>A class with one of each kind of member the binding has to reach.</summary>
public class Sample
{
    public Sample() { }

    public Sample(string name) => Name = name;

    public const string Kind = "sample";

    /// <summary>
    /// Built once per process, so a change made to this object through one Lua state is seen by the
    /// next.
    /// </summary>
    public static Sample Shared { get; } = new("shared");

    public static int Add(int a, int b) => a + b;

    public static int Limit { get; set; } = 3;

    public string Name { get; set; } = "";

    public int Count;

    public readonly int Fixed = 7;

    public Fruit Favourite { get; set; } = Fruit.Pear;

    public Vector3 Position { get; set; }

    public Vector2 Size { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Color Tint { get; set; }

    public Rect Area { get; set; }

    public Sample Self => this;

    /// <summary>
    /// The overloads differ by argument type or count, and each result begins with its own word, so
    /// the text alone tells which one was chosen: Describe(2, 3) gives "two 5", Describe("2") gives
    /// "string 2".
    /// </summary>
    public string Describe(int n) => "int " + n;
    public string Describe(string s) => "string " + s;
    public string Describe(bool b) => "bool " + b;
    public string Describe(Sample other) => "sample " + other.Name;
    public string Describe(int a, int b) => "two " + (a + b);
    public string Describe(Vector3 v) => "vector " + (v.X + v.Y + v.Z);

    /// <summary>
    /// With b left out, Optional(5) returns "15".
    /// </summary>
    public string Optional(int a, int b = 10) => (a + b).ToString();

    public string Pick(Fruit f = Fruit.Plum) => f.ToString();

    /// <summary>
    /// A null n gives "none", which keeps it distinct from 0, which gives "0".
    /// </summary>
    public string Maybe(int? n) => n?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none";

    public Counter Tally { get; set; }

    public int Apply(Func<int, int> f, int x) => f(x);

    public event Action<string>? Changed;

    public void Raise(string s) => Changed?.Invoke(s);

    /// <summary>
    /// The invocation list is null once the last handler is removed, hence the fallback to 0.
    /// </summary>
    public int ChangedHandlers => Changed?.GetInvocationList().Length ?? 0;

    public void Fail() => throw new InvalidOperationException("boom");

    public string[] Tags { get; set; } = ["red", "blue"];

    public byte[] Data { get; set; } = [];

    public static int Sum(int[] values) => values.Sum();

    public static int Parse(string text) => int.Parse(text, System.Globalization.CultureInfo.InvariantCulture);

    public static bool IsPear(Fruit f) => f == Fruit.Pear;

    public override string ToString() => "Sample:" + Name;
}

/// <summary>A struct whose method changes it: called from Lua it works on a copy of the value the userdata holds.</summary>
public struct Counter
{
    public int Value;

    /// <summary>
    /// Returns the value after the increment, so a fresh Counter gives 1. Tally hands out a copy,
    /// so bumping what it returns leaves the Sample unchanged until the copy is assigned back.
    /// </summary>
    public int Bump() => ++Value;
}

/// <summary>A waitable the test opens by hand.</summary>
public sealed class Gate : IWaitable
{
    public bool Open { get; set; }
    /// <summary>
    /// Read from Open at each query, so setting Open is enough to release a waiting coroutine at
    /// its next check.
    /// </summary>
    public bool KeepWaiting => !Open;
}

/// <summary>A static class with a nested type, registered the way the host lists its classes.</summary>
public static class Util
{
    public static string Greeting { get; set; } = "hello";

    public static string Greet(string name) => Greeting + " " + name;

    public static bool IsNothing(Sample? s) => s is null;

    public sealed class Asset
    {
        public string Path { get; set; } = "";
    }

    public enum AssetType
    {
        Texture,
        Audio,
    }
}
