using Kite.Engine.Platform;
using Kite.Engine.Runtime;

namespace Kite.Host.Services;

/// <summary>
/// Reaches the native services: each service object is the static field "instance" of its class, read once per
/// runtime and kept; the host activity is looked up on every use. Failures of the bridge reach the caller.
/// </summary>
public static class AndroidHelper
{
    public const string InternalClass = "com.common.android.InternalInterfaceManager";
    public const string AdsClass = "com.common.android.ads.AdsManager";
    public const string AnalyticsClass = "com.common.android.analyticscenter.AnalyticsManager";
    public const string PermissionClass = "com.common.android.permission.PermissionHelper";
    public const string MoreGamesClass = "com.common.android.moregame.MoreGames";
    public const string UtilityClass = "com.common.android.utils.TovSDK";
    public const string InstanceField = "instance";

    public static NativeObject getInternalAndroidObject() => Cached(InternalClass);
    public static NativeObject getAdsManagerAndroidObject() => Cached(AdsClass);
    public static NativeObject getAnalyticsManagerAndroidObject() => Cached(AnalyticsClass);
    public static NativeObject getPermissionManagerAndroidObject() => Cached(PermissionClass);
    public static NativeObject getMoregamesManagerAndroidObject() => Cached(MoreGamesClass);

    /// <summary>The activity the app runs in.</summary>
    public static NativeObject getObj() => NativeBridge.Current.Activity();

    /// <summary>A native HashMap holding the entries of <paramref name="dic"/> as native strings.</summary>
    public static NativeObject javaMapFromDic(IReadOnlyDictionary<string, string>? dic)
    {
        var bridge = NativeBridge.Current;
        var map = bridge.New("java.util.HashMap");
        if (dic is null) return map;
        try
        {
            foreach (var (key, value) in dic)
            {
                NativeObject? k = null, v = null;
                try
                {
                    k = bridge.New("java.lang.String", key);
                    v = bridge.New("java.lang.String", value ?? "");
                    map.Call<object>("put", k, v);
                }
                finally
                {
                    k?.Release();
                    v?.Release();
                }
            }
        }
        catch
        {
            // The caller never gets the half-filled map, so nothing else could free it.
            map.Release();
            throw;
        }
        return map;
    }

    /// <summary>Runs <paramref name="call"/> with the converted map and frees the map afterwards.</summary>
    internal static T WithMap<T>(IReadOnlyDictionary<string, string>? dic, Func<NativeObject, T> call)
    {
        var map = javaMapFromDic(dic);
        try { return call(map); }
        finally { map.Release(); }
    }

    static NativeObject Cached(string className)
    {
        var cache = EngineRuntime.Current.GetSystem(static _ => new NativeObjectCache());
        if (cache.Objects.TryGetValue(className, out var o)) return o;
        o = NativeBridge.Current.GetStatic(className, InstanceField);
        cache.Objects[className] = o;
        return o;
    }

    sealed class NativeObjectCache
    {
        public readonly Dictionary<string, NativeObject> Objects = new(StringComparer.Ordinal);
    }
}
