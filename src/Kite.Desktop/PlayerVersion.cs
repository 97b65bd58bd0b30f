using System.Reflection;

namespace Kite.Desktop;

public static class PlayerVersion
{
    /// <summary>The build's version, with the commit when the build knew it.</summary>
    public static string Text { get; } =
        typeof(PlayerVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}
