using Kite.Engine.Logging;
using Kite.Tools.Cli;
using Kite.Tools.Packing;

// Not Kite.Tools.Encoding: that name would hide System.Text.Encoding from the rest of the tool.
namespace Kite.Tools.Encoders;

/// <summary>
/// Encodes the pack archives of a packaged-data folder for the iOS build: each archive becomes name + suffix,
/// every byte combined by exclusive-or with the key byte. The host decodes them when it extracts the packs.
/// </summary>
public static class PackEncoder
{
    public const string Suffix = "~!£!keW{}+=-}";

    /// <summary>The host's default key; both sides must be given the same one.</summary>
    public const byte DefaultKey = 0x6B;

    /// <summary>"kite encode DIR [--key N]".</summary>
    public static int Command(Arguments a)
    {
        var key = a.IntOption("key", DefaultKey, 0, 255);
        a.CheckAllUsed(1);
        EncodeDirectory(a.Positional[0], (byte)key);
        return 0;
    }

    /// <summary>Encodes every archive below <paramref name="directory"/>; returns the files encoded.</summary>
    public static List<string> EncodeDirectory(string directory, byte key = DefaultKey)
    {
        if (!Directory.Exists(directory)) throw new ToolException($"{directory}: no such folder");
        var done = new List<string>();
        foreach (var file in Directory.EnumerateFiles(directory, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList())
        {
            var name = Path.GetFileName(file);
            if (!(name is "lua.zip" or "mainapp.zip" or "mainappraw.zip" || name.EndsWith(".zip", StringComparison.Ordinal))) continue;
            EncodeFile(file, key);
            done.Add(file);
        }
        Log.Info($"kite encode: {done.Count} archives encoded in {directory}");
        return done;
    }

    /// <summary>Writes path + suffix encoded and removes the plain file.</summary>
    public static void EncodeFile(string path, byte key = DefaultKey)
    {
        var bytes = File.ReadAllBytes(path);
        for (var i = 0; i < bytes.Length; i++) bytes[i] ^= key;
        PackBuilder.WriteAtomically(path + Suffix, bytes);
        File.Delete(path);
    }
}
