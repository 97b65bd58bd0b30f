namespace Kite.Host.Update;

/// <summary>A sub app and the content version to fetch for it.</summary>
public sealed class SubAppConfig
{
    public string ProjectName = "";
    public int Version;
}
