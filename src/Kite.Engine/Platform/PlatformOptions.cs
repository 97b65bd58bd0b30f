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

    /// <summary>
    /// Makes the persistent and cache directories and proves they take files. Throws <see cref="IOException"/>
    /// with a message fit for the user when one is a file, cannot be made, or cannot be written: nothing of the
    /// app works then, so a player stops with that message instead of failing later.
    /// </summary>
    public void PrepareWritableDirectories()
    {
        foreach (var dir in new[] { PersistentDataPath, TemporaryCachePath })
        {
            var existing = Path.GetFullPath(dir);
            while (!Directory.Exists(existing) && !File.Exists(existing) && Path.GetDirectoryName(existing) is { } up) existing = up;
            if (File.Exists(existing)) throw new IOException($"the data directory {dir} cannot be made: {existing} is a file, not a directory");
            try
            {
                Directory.CreateDirectory(dir);
                var probe = Path.Combine(dir, ".kite-write-check-" + Environment.ProcessId);
                File.WriteAllBytes(probe, []);
                File.Delete(probe);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"the data directory {dir} cannot be written ({ex.Message})", ex);
            }
        }
    }

    public static string DefaultDataRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Kite");
    }
}
