using Kite.Engine.Platform;

namespace Kite.Host.Script;

/// <summary>Where a loose-file script host would look, and the switches for the socket library and the remote
/// debugger. The scripts come from bundles, so the directories are not searched; both switches stay off.</summary>
public static class LuaConst
{
    /// <summary>The platform folder of the scripts' directories ("Android").</summary>
    public const string osDir = "Android";

    static string? s_luaResDir;

    /// <summary>Persistent data directory + "/Android/Lua"; fixed the first time it is read.</summary>
    public static string luaResDir => s_luaResDir ??= string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/Lua", Application.PersistentDataPath, osDir);

    /// <summary>The remote debugger's folder (unused: the debugger is off).</summary>
    public static string zbsDir => luaResDir + "/mobdebug/";

    /// <summary>Always false: no socket library for scripts.</summary>
    public const bool openLuaSocket = false;

    /// <summary>Always false: no remote debugger.</summary>
    public const bool openLuaDebugger = false;
}
