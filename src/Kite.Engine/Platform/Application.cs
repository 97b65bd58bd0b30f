using Kite.Engine.Runtime;

namespace Kite.Engine.Platform;

/// <summary>Static view of the current runtime's platform services and its quit, focus and pause state.</summary>
public static class Application
{
    static PlatformServices P => EngineRuntime.Current.Platform;

    /// <summary>The app's own folder for files that stay: installed packs, saved pictures.</summary>
    public static string PersistentDataPath => P.PersistentDataPath;
    /// <summary>The folder of the data shipped with the app (read-only on a device).</summary>
    public static string StreamingAssetsPath => P.StreamingAssetsPath;
    /// <summary>The app's folder for files the system may delete.</summary>
    public static string TemporaryCachePath => P.TemporaryCachePath;
    /// <summary>The platform the app runs as (Android unless started otherwise).</summary>
    public static RuntimePlatform Platform => P.Platform;
    /// <summary>The language the device is set to.</summary>
    public static SystemLanguage SystemLanguage => P.SystemLanguage;
    /// <summary>Whether the app has the focus now.</summary>
    public static bool IsFocused => P.IsFocused;
    /// <summary>How the device reaches the network now, if at all.</summary>
    public static NetworkReachability InternetReachability => P.InternetReachability;
    /// <summary>Whether the app runs as a phone or tablet app (Android or iOS).</summary>
    public static bool IsMobilePlatform => P.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Frames per second the app aims at.</summary>
    public static int TargetFrameRate
    {
        get => P.TargetFrameRate;
        set => P.TargetFrameRate = value;
    }

    /// <summary>Ends the app after the current frame.</summary>
    public static void Quit() => EngineRuntime.Current.RequestQuit();

    public static event Action<bool> FocusChanged
    {
        add => EngineRuntime.Current.FocusChanged += value;
        remove => EngineRuntime.Current.FocusChanged -= value;
    }
}

/// <summary>Static view of the screen size.</summary>
public static class Screen
{
    /// <summary>Width of the screen in pixels.</summary>
    public static int Width => EngineRuntime.Current.Platform.ScreenWidth;
    /// <summary>Height of the screen in pixels.</summary>
    public static int Height => EngineRuntime.Current.Platform.ScreenHeight;
}

/// <summary>Static view of the current runtime's preferences.</summary>
public static class Preferences
{
    static PreferenceStore S => EngineRuntime.Current.Platform.Preferences;

    /// <summary>The whole number stored under the key, or the default.</summary>
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    /// <summary>The number stored under the key, or the default.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    /// <summary>The text stored under the key, or the default.</summary>
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    /// <summary>Whether a value is stored under the key.</summary>
    public static bool HasKey(string key) => S.HasKey(key);
    /// <summary>Stores a whole number under the key (kept between runs).</summary>
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    /// <summary>Stores a number under the key (kept between runs).</summary>
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    /// <summary>Stores a text under the key (kept between runs).</summary>
    public static void SetString(string key, string value) => S.SetString(key, value);
    /// <summary>Removes the key and its value.</summary>
    public static void DeleteKey(string key) => S.DeleteKey(key);
    /// <summary>Removes every key.</summary>
    public static void DeleteAll() => S.DeleteAll();
    /// <summary>Writes the values to disk now; the end of every frame that changed one writes them too.</summary>
    public static void Save() => S.Save();
}
