using Kite.Engine.Core;
using Kite.Engine.Mathematics;
using Kite.Engine.Platform;
using Kite.Engine.Rendering;
using Kite.Engine.Runtime;
using Kite.Engine.UI;
using Kite.Host.Services;
using Kite.Lua;
using EngineLog = Kite.Engine.Logging.Log;

namespace Kite.Host.Script;

// The operations that reach the script host, the services and the renderer.
public static partial class Util
{
    /// <summary>Collects the managed heap, then the Lua heap when the host is alive. (The engine keeps no cache of
    /// unused assets to unload: assets go when their bundle or owner is released.)</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        if (LuaManager.IsHostAlive) LuaManager.Instance.LuaGC();
    }

    /// <summary>Calls module.func in the scripts if the host is alive (it is never started for this); else empty.</summary>
    public static object?[] CallMethod(string module, string func, params object?[] args) =>
        LuaManager.IsHostAlive ? LuaManager.Instance.CallFunction(module + "." + func, args) : [];

    public static object?[] CallMethod(string module, string func) => CallMethod(module, func, Array.Empty<object?>());

    /// <summary>For scripts: the arguments are the table's array part.</summary>
    public static object?[] CallMethod(string module, string func, LuaTable? args)
    {
        if (args is null) return CallMethod(module, func);
        var list = new object?[args.Length];
        for (var i = 0; i < list.Length; i++) list[i] = args[i + 1];
        return CallMethod(module, func, list);
    }

    /// <summary>A new map of the table's text keys with their text (or number, or boolean) values.</summary>
    public static Dictionary<string, string> ConvertTableToDic(LuaTable? table)
    {
        var dic = new Dictionary<string, string>(StringComparer.Ordinal);
        if (table is null) return dic;
        foreach (var (key, value) in table.ToDictionary())
        {
            if (key is not string k) continue;
            var text = value switch
            {
                string s => s,
                double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture),
                bool b => b ? "true" : "false",
                _ => null,
            };
            if (text is not null) dic[k] = text;
            (value as IDisposable)?.Dispose();
        }
        return dic;
    }

    public static void SendEventMap(string eventName) => SendEventMap(eventName, (IReadOnlyDictionary<string, string>?)null);

    /// <summary>Sends an analytics event with the table's text pairs as parameters.</summary>
    public static void SendEventMap(string eventName, LuaTable? map) =>
        SendEventMap(eventName, map is null ? null : ConvertTableToDic(map));

    public static void SendEventMap(string eventName, IReadOnlyDictionary<string, string>? map)
    {
        // The service may keep what it is given, so each event gets a map of its own.
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        if (map is not null)
            foreach (var (k, v) in map) parameters[k] = v;
        HostServices.Analytics.SendEvent(eventName, parameters);
    }

    /// <summary>Allows or forbids interstitial ads; only the Android shell has the switch.</summary>
    public static void SendCanShowInterstitialAd(bool canShow)
    {
        if (IsAndroid()) HostServices.Activity.Call("setCanShowAd", canShow);
    }

    /// <summary>A new 32-bit picture (no mipmaps) of the rectangle of the render target (origin bottom left).</summary>
    public static Texture2D RenderTextureToTexture2D(RenderTexture rt, Rect rect)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var tex = new Texture2D(Math.Max(1, (int)MathF.Round(rect.Width)), Math.Max(1, (int)MathF.Round(rect.Height)), TextureFormat.ARGB32, false);
        var previous = RenderTexture.Active;
        RenderTexture.Active = rt;
        try { tex.ReadPixels(rect, 0, 0); }
        finally { RenderTexture.Active = previous; }
        tex.Apply();
        return tex;
    }

    /// <summary>The whole target as PNG at <paramref name="path"/>; nothing for an empty target.</summary>
    public static void SaveRenderTexture(string path, RenderTexture? rt)
    {
        if (rt is null || rt.IsDestroyed) return;
        var tex = RenderTextureToTexture2D(rt, new Rect(0, 0, rt.Width, rt.Height));
        try { WriteBytes(path, tex.EncodeToPNG()); }
        finally { EngineObject.Destroy(tex); }
    }

    /// <summary>Writes the picture as a PNG file of the app's own folders; nothing for nil.</summary>
    public static void SaveTexture2D(string path, Texture2D? tex)
    {
        if (tex is null || tex.IsDestroyed) return;
        WriteBytes(path, tex.EncodeToPNG());
    }

    /// <summary>Decodes persistent data directory + "/" + path, else the packaged copy, into a new picture
    /// (linear, no mipmaps); null when neither exists or the file is no picture.</summary>
    public static Texture2D? LoadTexture2D(string path, bool readOnly)
    {
        var file = AppFiles.Resolve(Application.PersistentDataPath + "/" + path, write: false);
        if (!File.Exists(file)) file = AppFiles.Resolve(Application.StreamingAssetsPath + "/" + path, write: false);
        if (!File.Exists(file)) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"LoadTexture2D {file}: {ex.Message}");
            return null;
        }
        var tex = new Texture2D(2, 2, TextureFormat.ARGB32, false) { Name = Path.GetFileNameWithoutExtension(path) };
        if (tex.LoadImage(bytes, readOnly)) return tex;
        EngineObject.Destroy(tex);
        return null;
    }

    /// <summary>The built-in font, under the name scripts know it by ("Arial.ttf"); its face is the system's
    /// default one, which has the Chinese glyphs. One per runtime, so that comparisons and atlases hold.</summary>
    public static Font? GetDefaultFont()
    {
        var holder = EngineRuntime.Current.GetSystem(static _ => new BuiltinFont());
        if (holder.Font is { IsDestroyed: false } known) return known;
        if (Font.Default is not { } face) return null;
        return holder.Font = new Font(face.Data, BuiltinFontName);
    }

    /// <summary>The name of the built-in font <c>GetDefaultFont</c> gives.</summary>
    public const string BuiltinFontName = "Arial.ttf";

    sealed class BuiltinFont
    {
        public Font? Font { get; set; }
    }
}
