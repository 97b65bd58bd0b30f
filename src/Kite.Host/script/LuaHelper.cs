using Kite.Lua;
using EngineLog = Kite.Engine.Logging.Log;

namespace Kite.Host.Script;

/// <summary>Helpers scripts use to reach .NET types and to take data handed over by native callbacks.</summary>
public static class LuaHelper
{
    /// <summary>
    /// The run-time type of that name: an exposed class by the name scripts know it under ("LuaFramework.Util"),
    /// else a .NET full name found in the loaded assemblies; null if none.
    /// </summary>
    public static Type? GetType(string classname)
    {
        if (string.IsNullOrEmpty(classname)) return null;
        if (ExposedClasses.Find(classname) is { } exposed) return exposed;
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
