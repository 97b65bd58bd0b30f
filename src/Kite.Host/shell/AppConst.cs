using System.Globalization;
using Kite.Engine.Logging;

namespace Kite.Host.Shell;

/// <summary>
/// The build's fixed constants, the two run-mode switches the launch and the updater consult, and the
/// build configuration of the running app (kept in its <see cref="HostContext"/>); scripts read all of it and may
/// set the two switches.
/// </summary>
public static class AppConst
{
    /// <summary>The app's key with the services.</summary>
    public const string appKey = "kite.kids";
    /// <summary>The folder name for scripts written at run time (unused: scripts come from bundles).</summary>
    public const string LuaTempDir = "tempDir";
    /// <summary>How a bundle file's name ends.</summary>
    public const string ExtName = ".unity3d";
    /// <summary>The name of the shipped data's folder.</summary>
    public const string AssetDir = "StreamingAssets";
    /// <summary>Scripts are source text, never precompiled.</summary>
    public const bool LuaByteMode = false;

    static AppSettings Settings => HostContext.Current.App;

    /// <summary>True lets the updater contact the content server.</summary>
    public static bool UpdateMode { get => Settings.UpdateMode; set => Settings.UpdateMode = value; }

    /// <summary>Selects the test content tree and mirrors, and shows where downloads come from.</summary>
    public static bool DebugMode { get => Settings.DebugMode; set => Settings.DebugMode = value; }

    /// <summary>
    /// Whether the internal SDK reports a test device. The platform services set this when they start;
    /// until then no device is a test device.
    /// </summary>
    internal static Func<bool> TestModeSource { get => Settings.TestModeSource; set => Settings.TestModeSource = value; }

    /// <summary>The packaged <c>config.json</c>.</summary>
    public static Config config => Settings.Config;
    /// <summary>The content version the app asks the server for (<c>config.json</c>'s <c>wrapVersion</c>): publish under it.</summary>
    public static int wrapVersion => config.wrapVersion;
    /// <summary>The shipped content's version (<c>config.json</c>'s <c>resVersion</c>).</summary>
    public static int resVersion => config.resVersion;
    /// <summary>Whether this is a pre-launch build (<c>config.json</c>'s <c>prelaunch</c>).</summary>
    public static bool isPrelaunch => config.prelaunch;

    /// <summary>Scripts always come from bundles and packs, never from loose project files.</summary>
    public static bool LuaBundleMode => true;

    /// <summary>Whether the app runs as a 64-bit process.</summary>
    public static bool Is64bit() => IntPtr.Size == 8;
    /// <summary>The iOS build's local settings text of <c>config.json</c>.</summary>
    public static string getIosLocalPro() => config.iosLocalPro;
    /// <summary>The Android build's local settings text of <c>config.json</c>.</summary>
    public static string getAndroidLocalPro() => config.androidLocalPro;

    /// <summary>
    /// Makes <paramref name="text"/> (the packaged "config.json") the build configuration. Text that cannot
    /// be read is logged and the defaults stay, so that the launch goes on.
    /// </summary>
    public static void SetConfig(string? text)
    {
        Config parsed;
        try
        {
            parsed = Config.Parse(text ?? throw new FormatException("The configuration text is missing."));
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or FormatException)
        {
            Log.Error("AppConst>>> config.json cannot be read, the defaults stay: " + ex.Message);
            parsed = new Config();
        }

        // A pre-launch build on a test device always asks the server for the base content.
        if (parsed.prelaunch && TestModeSource()) parsed.wrapVersion = 0;
        Settings.Config = parsed;
        // The updater's copy, out of the scripts' reach; a key that does not parse refuses every index rather than none.
        HostContext.Current.Updates.indexPublicKey = parsed.indexPublicKey;
        if (parsed.indexPublicKey.Length > 0)
        {
            if (Kite.Engine.Assets.IndexSignature.IsPublicKey(parsed.indexPublicKey)) Log.Info("AppConst>>> indexes must be signed with key " + parsed.indexPublicKey);
            else Log.Error("AppConst>>> indexPublicKey is not an Ed25519 public key in base64; every index will be refused");
        }

        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"wrapVersion:{parsed.wrapVersion}     resVersion:{parsed.resVersion}   isPrelaunch:{parsed.prelaunch}   testLocalUrl:{parsed.testLocalUrl}  iosLocalPro:{parsed.iosLocalPro}  androidLocalPro:{parsed.androidLocalPro}"));
    }

    /// <summary>Back to the values the app starts with.</summary>
    internal static void Reset()
    {
        var settings = Settings;
        var fresh = new AppSettings();
        settings.UpdateMode = fresh.UpdateMode;
        settings.DebugMode = fresh.DebugMode;
        settings.Config = fresh.Config;
        settings.TestModeSource = fresh.TestModeSource;
    }
}
