namespace Kite.Host.Particles;

/// <summary>A particle description that cannot be used: which file, which setting, and what is wrong with it.</summary>
public sealed class ParticleFileException : FormatException
{
    public ParticleFileException(string fileName, string? setting, string problem, Exception? inner = null)
        : base(setting is null ? $"{fileName}: {problem}" : $"{fileName}: setting '{setting}': {problem}", inner)
    {
        FileName = fileName;
        Setting = setting;
    }

    public string FileName { get; }

    /// <summary>The setting at fault, or null when the file as a whole is (not XML, no known root).</summary>
    public string? Setting { get; }
}
