namespace Kite.Engine.Platform;

/// <summary>What the device offers the app: directories, identity, language, screen, frame rate and preferences.</summary>
public sealed class PlatformServices
{
    internal PlatformServices(PlatformOptions options)
    {
        Options = options;
        Directory.CreateDirectory(options.PersistentDataPath);
        Directory.CreateDirectory(options.TemporaryCachePath);
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Preferences = new PreferenceStore(Path.Combine(options.PersistentDataPath, "prefs.json"));
    }

    public PlatformOptions Options { get; }

    public string PersistentDataPath => Options.PersistentDataPath;
    public string StreamingAssetsPath => Options.StreamingAssetsPath;
    public string TemporaryCachePath => Options.TemporaryCachePath;
    public RuntimePlatform Platform => Options.Platform;
    public SystemLanguage SystemLanguage => Options.Language;

    public int ScreenWidth { get; internal set; }
    public int ScreenHeight { get; internal set; }

    /// <summary>Frames per second the player paces itself to; zero or less means as fast as the display allows.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>What the device reports about the network; the desktop shell changes it while running.</summary>
    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public bool IsFocused { get; internal set; } = true;
    public bool IsPaused { get; internal set; }

    public PreferenceStore Preferences { get; }

    /// <summary>The screen size changed (a resize of the window, or another device profile).</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A screen has a positive size.");
        ScreenWidth = width;
        ScreenHeight = height;
    }
}
