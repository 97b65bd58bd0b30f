using Kite.Lua;
using EngineLog = Kite.Engine.Logging.Log;

namespace LuaFramework;

/// <summary>Helpers scripts use to reach .NET types and to take data handed over by native callbacks.</summary>
public static class LuaHelper
{
    /// <summary>The run-time type of that name (full name, or a simple name found in the loaded assemblies); null if none.</summary>
    public static Type? GetType(string classname)
    {
        if (string.IsNullOrEmpty(classname)) return null;
        var direct = Type.GetType(classname, throwOnError: false);
        if (direct is not null) return direct;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            var t = asm.GetType(classname, throwOnError: false);
            if (t is not null) return t;
        }
        return null;
    }

    public static void OnCallLuaFunc(byte[]? data, LuaFunction? func)
    {
        EngineLog.Warning("OnCallLuaFunc length:>>" + (data?.Length ?? 0));
        func?.Call(data);
    }

    public static void OnJsonCallFunc(string? data, LuaFunction? func)
    {
        EngineLog.Warning("OnJsonCallback data:>>" + data + " lenght:>>" + (data?.Length ?? 0));
        func?.Call(data);
    }
}
