namespace Kite.Tools.Cli;

/// <summary>The tool's folders under the user's cache ($XDG_CACHE_HOME, else ~/.cache): kept between runs, deletable at will.</summary>
public static class ToolCache
{
    public static string Folder(string name)
    {
        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } x
            ? x : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(cache, "kite", name);
    }
}
