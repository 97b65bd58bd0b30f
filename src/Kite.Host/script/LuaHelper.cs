using Kite.Lua;
using EngineLog = Kite.Engine.Logging.Log;

namespace Kite.Host.Script;

/// <summary>Helpers scripts use to reach classes by name and to take data handed over by native callbacks.</summary>
public static class LuaHelper
{
    /// <summary>
    /// The class of that name as scripts hold classes (its class table): an exposed class by the name scripts know
    /// it under ("LuaFramework.Util") or by its .NET full name; null for any other name. A pack's script names
    /// the class, so it gets one it could reach already and never a .NET type, which would open every other.
    /// </summary>
    public static LuaTable? GetType(string classname)
    {
        if (string.IsNullOrEmpty(classname) || !LuaManager.IsHostAlive) return null;
        var type = ExposedClasses.Find(classname) ?? ExposedClasses.All.FirstOrDefault(e => e.Type.FullName == classname).Type;
        return type is null ? null : LuaManager.Instance.State?.ClassTable(type);
    }

    /// <summary>Logs the data's length and calls <c>func(data)</c>.</summary>
    public static void OnCallLuaFunc(byte[]? data, LuaFunction? func)
    {
        EngineLog.Warning("OnCallLuaFunc length:>>" + (data?.Length ?? 0));
        func?.Call(data);
    }

    /// <summary>Logs the JSON text and calls <c>func(data)</c>: how native answers reach a script function.</summary>
    public static void OnJsonCallFunc(string? data, LuaFunction? func)
    {
        EngineLog.Warning("OnJsonCallback data:>>" + data + " lenght:>>" + (data?.Length ?? 0));
        func?.Call(data);
    }
}
