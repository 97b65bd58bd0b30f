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

    public static int Int(object? value) => (int)Math.Truncate(ToDouble(value));

    public static float Float(object? value) => (float)Math.Round(ToDouble(value), 2, MidpointRounding.AwayFromZero);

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

    public static string GUID() => Guid.NewGuid().ToString();

    /// <summary>Milliseconds since 1970 UTC as decimal text.</summary>
    public static string GetTimeString() =>
        ((long)(DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds).ToString("0", CultureInfo.InvariantCulture);

    public static GameObject? Child(GameObject go, string path) => go.Transform.Find(path)?.GameObject;

    public static GameObject? Child(Transform t, string path) => t.Find(path)?.GameObject;

    /// <summary>The object at the path under the parent (a sibling, for a plain name).</summary>
    public static GameObject? Peer(GameObject go, string path) => Peer(go.Transform, path);

    public static GameObject? Peer(Transform t, string path) => t.Parent?.Find(path)?.GameObject;

    public static void Enable(Behaviour component, bool enabled) => component.Enabled = enabled;

    public static string md5(string source) => Hex(MD5.HashData(Encoding.UTF8.GetBytes(source ?? "")));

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
    public static bool HaveDirectory(string path) => Directory.Exists(AppFiles.Resolve(path, write: false));

    public static void DeleteDirectory(string path, bool recursive)
    {
        path = AppFiles.Resolve(path, write: true);
        if (Directory.Exists(path)) Directory.Delete(path, recursive);
    }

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

    public static string GetFileText(string path) => File.ReadAllText(AppFiles.Resolve(path, write: false));

    public static void WriteBytes(string path, byte[] bytes)
    {
        path = AppFiles.Resolve(path, write: true);
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, bytes);
    }

    public static bool IsMobile() => IsDevice;
    public static bool IsAndroid() => Application.Platform == RuntimePlatform.Android;
    public static bool IsIOS() => Application.Platform == RuntimePlatform.IPhonePlayer;
    public static bool IsEditor() => false;

    public static void Log(string text) => EngineLog.Info(text);
    public static void LogWarning(string text) => EngineLog.Warning(text);
    public static void LogError(string text) => EngineLog.Error(text);

    /// <summary>Nothing to check on a device build.</summary>
    public static int CheckRuntimeFile() => 0;

    public static bool CheckEnvironment() => true;

    /// <summary>Removes every handler of the named event of the object.</summary>
    public static void ClearEvents(object target, string eventName)
    {
        ArgumentNullException.ThrowIfNull(target);
        for (var t = target.GetType(); t is not null; t = t.BaseType)
        {
            // A field-like event keeps its handlers in a field of the same name.
            var field = t.GetField(eventName, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (field is not null && typeof(Delegate).IsAssignableFrom(field.FieldType))
            {
                field.SetValue(target, null);
                return;
            }
        }
    }

    public static void ClearAllEvents(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var e in target.GetType().GetEvents(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            ClearEvents(target, e.Name);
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

    public static Component? Get(GameObject go, string path, Type type) => Child(go, path)?.GetComponent(type);

    public static Component Add(GameObject go, Type type)
    {
        foreach (var c in go.GetComponents(type)) EngineObject.DestroyImmediate(c);
        return go.AddComponent(type);
    }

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
