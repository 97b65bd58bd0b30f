using System.Numerics;
using Kite.Engine.Mathematics;
using Kite.Lua.Native;

namespace Kite.Lua;

/// <summary>
/// Takes the binding layer once through its paths on a throwaway state: binding a class on first use, and calling
/// a constructor, methods, getters and setters with numbers, strings, vectors and colours through reflection, the
/// form members start in. The first time a process does this costs milliseconds (reflection's invokers, the
/// marshalling code); done on a worker thread while the window opens, the app's first class does not pay it on
/// the main thread. Nothing of it stays: the state is closed and the class is not shown to any other state.
/// </summary>
public static class LuaWarmUp
{
    public static void Run(LuaRuntime runtime)
    {
        using var state = new LuaState(runtime);
        state.Register(new LuaRegistrationList().Add<Subject>("WarmUp"));
        // Members are not compiled here: that happens later, off the main thread, for members an app calls often.
        state.DoString("""
            for _ = 1, 3 do
              local o = WarmUp.New(1)
              o.Value = o:Add(2) + WarmUp.Twice(o.Value)
              o.Position = o.Position
              o.Tint = o.Tint
              o.Name = o.Name .. "!"
            end
            """, "=[kite warm-up]");
    }

    /// <summary>The class the warm-up binds; public so that it is bound as app classes are.</summary>
    public sealed class Subject(double value)
    {
        public double Value { get; set; } = value;
        public Vector3 Position { get; set; } = Vector3.One;
        public Color Tint { get; set; } = new(1, 1, 1, 1);
        public string Name { get; set; } = "warm-up";
        public double Add(double x) => Value + x;
        public static double Twice(double x) => 2 * x;
    }
}
