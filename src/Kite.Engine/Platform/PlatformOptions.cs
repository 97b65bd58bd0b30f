namespace Kite.Engine.Platform;

/// <summary>How the runtime presents the device: directories, platform, language and screen.</summary>
public sealed record PlatformOptions
{
    /// <summary>Per-app writable directory kept across runs (installed content, the database, preferences).</summary>
    public required string PersistentDataPath { get; init; }

    /// <summary>Read-only data packaged with the app.</summary>
    public required string StreamingAssetsPath { get; init; }

    /// <summary>Scratch directory the app may lose at any time.</summary>
    public required string TemporaryCachePath { get; init; }

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;

    public SystemLanguage Language { get; init; } = SystemLanguages.FromEnvironment();

    public int ScreenWidth { get; init; } = 720;

    public int ScreenHeight { get; init; } = 1280;

    /// <summary>Desktop defaults under the user's data directory (XDG_DATA_HOME or ~/.local/share).</summary>
    public static PlatformOptions DesktopDefaults(string? dataDir = null, string? streamingAssets = null)
    {
        var root = dataDir ?? DefaultDataRoot();
        return new PlatformOptions
        {
            PersistentDataPath = Path.Combine(root, "files"),
            TemporaryCachePath = Path.Combine(root, "cache"),
            StreamingAssetsPath = streamingAssets ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets"),
        };
    }

    /// <summary>A throw-away layout under one directory, for tests and headless tools.</summary>
    public static PlatformOptions InDirectory(string root) => new()
    {
        PersistentDataPath = Path.Combine(root, "files"),
        TemporaryCachePath = Path.Combine(root, "cache"),
        StreamingAssetsPath = Path.Combine(root, "StreamingAssets"),
    };

    public static string DefaultDataRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Kite");
    }
}
