namespace Kite.Desktop.Shell;

/// <summary>The profile the player starts its shell with.</summary>
public static class ShellProfiles
{
    /// <summary>The profile read from the command line (else the defaults), with the network flag over it.</summary>
    public static ShellProfile FromOptions(ShellProfile? fromFile, string? network)
    {
        var profile = fromFile ?? new ShellProfile();
        return network is null ? profile : profile with { Network = network };
    }
}
