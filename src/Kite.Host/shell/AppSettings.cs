namespace Kite.Host.Shell;

/// <summary>The run-mode switches and the build configuration of one running app; <see cref="AppConst"/> is its face.</summary>
public sealed class AppSettings
{
    /// <summary>True lets the updater contact the content server.</summary>
    public bool UpdateMode;

    /// <summary>Selects the test content tree and mirrors, and shows where downloads come from.</summary>
    public bool DebugMode = true;

    public Config Config = new();

    /// <summary>Whether the internal SDK reports a test device; until the services start no device is.</summary>
    public Func<bool> TestModeSource = static () => false;
}
