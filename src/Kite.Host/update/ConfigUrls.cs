namespace Kite.Host.Update;

/// <summary>One content-server mirror.</summary>
public sealed class ConfigUrls
{
    /// <summary>Base URL, ending in "/".</summary>
    public string? url;

    /// <summary>Separator of the path part; any value but "/" replaces every "/" (services that want %2F).</summary>
    public string slash = "/";

    /// <summary>Query text added to every request to this mirror; "" for none.</summary>
    public string suffix = "";

    public override string ToString() => url ?? "";
}
