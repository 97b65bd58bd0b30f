using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Kite.Engine.Assets;
using Kite.Engine.Core;
using Kite.Engine.Platform;
using Kite.Engine.Runtime;
using EngineLog = Kite.Engine.Logging.Log;

namespace Kite.Host.Script;

/// <summary>Small operations for scripts and the host: conversions, ids, time, hashing, files, paths, objects.</summary>
public static partial class Util
{
    static readonly Random Rng = new();

    /// <summary>The value (a number or a numeric text) as a whole number, cut towards zero.</summary>
    public static int Int(object? value) => (int)Math.Truncate(ToDouble(value));

    /// <summary>The value (a number or a numeric text) as a number rounded to two decimals.</summary>
    public static float Float(object? value) => (float)Math.Round(ToDouble(value), 2, MidpointRounding.AwayFromZero);

    /// <summary>The value (a number or a numeric text) as a whole number, cut towards zero; for values beyond 32 bits.</summary>
    public static long Long(object? value) => (long)Math.Truncate(ToDouble(value));

    /// <summary>Min inclusive, max exclusive.</summary>
    public static int RandomInt(int min, int max) => max <= min ? min : Rng.Next(min, max);

    /// <summary>Both ends inclusive.</summary>
    public static float Random(float min, float max) => min + (max - min) * (float)(Rng.Next(0, int.MaxValue) / (double)(int.MaxValue - 1));

    /// <summary>The text after the last "_", or the whole text.</summary>
    public static string Uid(string uid)
    {
        var i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid[(i + 1)..];
    }

    /// <summary>A new random identifier, 36 characters with hyphens.</summary>
    public static string GUID() => Guid.NewGuid().ToString();

    /// <summary>Milliseconds since 1970 UTC as decimal text.</summary>
    public static string GetTimeString() =>
        ((long)(DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>The object at that path below this one ("Panel/Button"), or nil.</summary>
    public static GameObject? Child(GameObject go, string path) => go.Transform.Find(path)?.GameObject;

    /// <summary>The object at that path below this one ("Panel/Button"), or nil.</summary>
    public static GameObject? Child(Transform t, string path) => t.Find(path)?.GameObject;

    /// <summary>The object at the path under the parent (a sibling, for a plain name).</summary>
    public static GameObject? Peer(GameObject go, string path) => Peer(go.Transform, path);

    public static GameObject? Peer(Transform t, string path) => t.Parent?.Find(path)?.GameObject;

    /// <summary>Switches a behaviour on or off.</summary>
    public static void Enable(Behaviour component, bool enabled) => component.Enabled = enabled;

    /// <summary>The MD5 of the text's UTF-8 bytes, 32 lowercase hexadecimal digits.</summary>
    public static string md5(string source) => Hex(MD5.HashData(Encoding.UTF8.GetBytes(source ?? "")));

    /// <summary>The MD5 of a file of the app's folders, 32 lowercase hexadecimal digits; empty text (and a logged error) when it cannot be read.</summary>
    public static string md5file(string file)
    {
        try
        {
            return Hex(PackIndex.Md5OfFile(AppFiles.Resolve(file, write: false)));
        }
        catch (Exception ex)
        {
            EngineLog.Error("md5file() fail, error:" + ex.Message);
            return "";
        }
    }

    // The file helpers reach only the app's own directories (AppFiles); other paths are a script error.
    /// <summary>Whether the folder exists (paths inside the app's own folders only).</summary>
    public static bool HaveDirectory(string path) => Directory.Exists(AppFiles.Resolve(path, write: false));

    /// <summary>Removes a folder of the app's own, with everything in it when <c>recursive</c> is true.</summary>
    public static void DeleteDirectory(string path, bool recursive)
    {
        path = AppFiles.Resolve(path, write: true);
        if (Directory.Exists(path)) Directory.Delete(path, recursive);
    }

    /// <summary>Removes a file of the app's own folders, if it is there.</summary>
    public static void DeleteFile(string path)
    {
        path = AppFiles.Resolve(path, write: true);
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>Destroys all children, last first.</summary>
    public static void ClearChild(Transform t)
    {
        for (var i = t.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(t.GetChild(i).GameObject);
    }

    static bool IsDevice => Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Where installed content lives: the persistent directory on a device, else packaged data; ends in "/".</summary>
    public static string DataPath => (IsDevice ? Application.PersistentDataPath : Application.StreamingAssetsPath) + "/";

    /// <summary>The address of the content folder as a <c>file://</c> URL, for web requests.</summary>
    public static string GetRelativePath() =>
        IsDevice ? "file:///" + DataPath : "file://" + Application.StreamingAssetsPath + "/";

    /// <summary>Where the app's own packaged content is read from on each platform.</summary>
    public static string AppContentPath()
    {
        var appData = AppDataPath;
        return Application.Platform switch
        {
            RuntimePlatform.Android => "jar:file://" + appData + "!/assets/",
            RuntimePlatform.IPhonePlayer => appData + "/Raw/",
            _ => appData + "/",
        };
    }

    /// <summary>The app's install folder (what the packaged data sits in).</summary>
    static string AppDataPath => Path.GetDirectoryName(Application.StreamingAssetsPath.TrimEnd('/')) ?? AppContext.BaseDirectory;

    /// <summary>The whole file as text (paths inside the app's folders only).</summary>
    public static string GetFileText(string path) => File.ReadAllText(AppFiles.Resolve(path, write: false));

    /// <summary>Writes the bytes (a Lua string) to a file of the app's own folders, making its folder when missing.</summary>
    public static void WriteBytes(string path, byte[] bytes)
    {
        path = AppFiles.Resolve(path, write: true);
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Whether the app runs as a phone or tablet app.</summary>
    public static bool IsMobile() => IsDevice;
    /// <summary>Whether the app runs as the Android app.</summary>
    public static bool IsAndroid() => Application.Platform == RuntimePlatform.Android;
    /// <summary>Whether the app runs as the iOS app.</summary>
    public static bool IsIOS() => Application.Platform == RuntimePlatform.IPhonePlayer;
    /// <summary>Always false: there is no editor around the app.</summary>
    public static bool IsEditor() => false;

    /// <summary>Writes the text to the app's log.</summary>
    public static void Log(string text) => EngineLog.Info(text);
    /// <summary>Writes the text to the app's log as a warning.</summary>
    public static void LogWarning(string text) => EngineLog.Warning(text);
    /// <summary>Writes the text to the app's log as an error.</summary>
    public static void LogError(string text) => EngineLog.Error(text);

    /// <summary>Nothing to check on a device build.</summary>
    public static int CheckRuntimeFile() => 0;

    /// <summary>Always true.</summary>
    public static bool CheckEnvironment() => true;

    /// <summary>Removes every handler of the named event of the object: script functions through the event's remove
    /// accessor, then whatever C# code added, by clearing the delegate field behind the event.</summary>
    public static void ClearEvents(object target, string eventName)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(eventName);
        var ev = FindEvent(target.GetType(), eventName);
        if (ev is null)
        {
            EngineLog.Warning($"Util.ClearEvents: {target.GetType().Name} has no event '{eventName}'");
            return;
        }
        if (LuaManager.IsInited && LuaManager.Instance.State is { } lua) lua.RemoveScriptHandlers(target, eventName);
        if (BackingField(ev) is { } field) field.SetValue(target, null);
    }

    /// <summary>Removes every handler of every event of the object.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Kite.Engine.Platform.Kept.Whole)]
    public static void ClearAllEvents(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var e in target.GetType().GetEvents(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            ClearEvents(target, e.Name);
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kite.Engine.Platform.Kept.Whole)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Kite.Engine.Platform.Kept.Whole)]
    static EventInfo? FindEvent(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (t.GetEvent(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is { } ev)
                return ev;
        return null;
    }

    /// <summary>The field holding an event's handlers: the compiler's field of the event's own name for a field-like
    /// event, else a field of the handler type named after the event (_completed, m_Completed), else the one field
    /// of that type its class declares. Null when none can be told apart.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Kite.Engine.Platform.Kept.Whole)]
    static FieldInfo? BackingField(EventInfo ev)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly;
        var fields = ev.DeclaringType!.GetFields(all).Where(f => f.FieldType == ev.EventHandlerType).ToList();
        static string Bare(string n) => (n.StartsWith("m_", StringComparison.Ordinal) ? n[2..] : n).TrimStart('_');
        return fields.FirstOrDefault(f => f.Name == ev.Name)
            ?? fields.FirstOrDefault(f => string.Equals(Bare(f.Name), ev.Name, StringComparison.OrdinalIgnoreCase))
            ?? (fields.Count == 1 && ev.DeclaringType.GetEvents(all).Count(e => e.EventHandlerType == ev.EventHandlerType) == 1 ? fields[0] : null);
    }

    /// <summary>Removes every component of the type, then adds a new one.</summary>
    public static T Add<T>(GameObject go) where T : Component
    {
        foreach (var c in go.GetComponents<T>()) EngineObject.DestroyImmediate(c);
        return go.AddComponent<T>();
    }

    public static T Add<T>(Transform t) where T : Component => Add<T>(t.GameObject);

    public static T? Get<T>(GameObject go, string path) where T : class => Child(go, path)?.GetComponent<T>();

    public static T? Get<T>(Transform t, string path) where T : class => Child(t, path)?.GetComponent<T>();

    public static T? Get<T>(Component c, string path) where T : class => Child(c.Transform, path)?.GetComponent<T>();

    // The forms scripts call: the binding has no generic methods, so the type comes as an argument (a class table).
    /// <summary>The component of that class on the object at the path below this one, or nil.</summary>
    public static Component? Get(GameObject go, string path, Type type) => Child(go, path)?.GetComponent(type);

    /// <summary>The component of that class on the object at the path below this one, or nil.</summary>
    public static Component? Get(Transform t, string path, Type type) => Child(t, path)?.GetComponent(type);

    /// <summary>The component of that class on the object at the path below this one, or nil.</summary>
    public static Component? Get(Component c, string path, Type type) => Child(c.Transform, path)?.GetComponent(type);

    /// <summary>Removes the object's components of that class and adds a new one, which it returns.</summary>
    public static Component Add(GameObject go, Type type)
    {
        foreach (var c in go.GetComponents(type)) EngineObject.DestroyImmediate(c);
        return go.AddComponent(type);
    }

    /// <summary>Removes the object's components of that class and adds a new one, which it returns.</summary>
    public static Component Add(Transform t, Type type) => Add(t.GameObject, type);

    static string Hex(byte[] hash) => Convert.ToHexStringLower(hash);

    static double ToDouble(object? value) => value switch
    {
        null => 0,
        bool b => b ? 1 : 0,
        string s => double.Parse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture),
        IConvertible c => c.ToDouble(CultureInfo.InvariantCulture),
        _ => throw new FormatException($"Cannot convert {value.GetType().Name} to a number"),
    };

}
