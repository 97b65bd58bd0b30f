using System.Numerics;
using Kite.Engine.Mathematics;

namespace Kite.Lua.Binding;

/// <summary>The small value types that cross as Lua tables with the prelude's metatables.</summary>
internal static class MathTypes
{
    public static bool Is(Type t) =>
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) ||
        t == typeof(Color) || t == typeof(Rect);

    /// <summary>How many numbers a value of a math type is.</summary>
    public static int Fields(Type t) => t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : 4;
}
