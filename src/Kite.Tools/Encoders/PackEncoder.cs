using Kite.Engine.Assets;
using Kite.Engine.Logging;
using Kite.Tools.Cli;

namespace Kite.Tools.Encoders;

/// <summary>
/// "kite encode": encodes the pack archives of a packaged-data folder for the iOS build (<see cref="EncodedPack"/>).
/// The host decodes them with the same key when it extracts the packs.
/// </summary>
public static class PackEncoder
{
    /// <summary>"kite encode DIR [--key N]".</summary>
    public static int Command(Arguments a)
    {
        var key = a.IntOption("key", EncodedPack.DefaultKey, 0, 255);
        a.CheckAllUsed(1);
        EncodeDirectory(a.Positional[0], (byte)key);
        return 0;
    }

    /// <summary>Encodes every archive below <paramref name="directory"/>; returns the files encoded.</summary>
    public static List<string> EncodeDirectory(string directory, byte key = EncodedPack.DefaultKey)
    {
        if (!Directory.Exists(directory)) throw new ToolException($"{directory}: no such folder");
        var done = EncodedPack.EncodeDirectory(directory, key);
        Log.Info($"kite encode: {done.Count} archives encoded in {directory}");
        return done;
    }
}
