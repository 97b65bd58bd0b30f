namespace Kite.Host.Update;

/// <summary>A sub app and the content version to fetch for it.</summary>
public sealed class SubAppConfig
{
    /// <summary>The sub app's pack id ("ch_001").</summary>
    public string ProjectName = "";
    /// <summary>The content version to fetch it at; 0 or less for the build's <c>wrapVersion</c>.</summary>
    public int Version;
}
