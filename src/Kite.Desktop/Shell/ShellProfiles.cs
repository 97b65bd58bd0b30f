namespace Kite.Desktop.Shell;

/// <summary>The profile the player starts its shell with.</summary>
public static class ShellProfiles
{
    /// <summary>The profile file when given (else the defaults), with the network flag over it.</summary>
    public static ShellProfile FromOptions(string? file, string? network)
    {
        var profile = file is null ? new ShellProfile() : ShellProfile.Load(file);
        return network is null ? profile : profile with { Network = network };
    }
}
