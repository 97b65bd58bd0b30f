using Kite.Engine.Logging;
using Kite.Engine.Platform;
using Kite.Engine.Runtime;

namespace Kite.Host.Update;

/// <summary>
/// The encoding of packs shipped in the iOS build's packaged data: every byte combined by exclusive-or with one
/// key byte, stored under the plain name followed by <see cref="encoded_file_suffix"/>. No header, no checksum;
/// the pack's index and digest files catch a wrong key.
/// </summary>
public static class Obfuscator
{
    public const string encoded_file_suffix = "~!£!keW{}+=-}";

    /// <summary>The key the build tool uses unless told otherwise ("kite encode --key").</summary>
    public const byte DefaultKey = 0x6B;

    [ThreadStatic] static byte? t_key;

    /// <summary>The key byte: a build setting, the same for encoding and decoding.</summary>
    public static byte key
    {
        get => t_key ?? DefaultKey;
        set => t_key = value;
    }

    /// <summary>Decodes P/<paramref name="filename"/> + suffix into P/<paramref name="filename"/>; only the iOS build ships encoded packs.</summary>
    public static void DecodeFiles(string filename)
    {
        var platform = EngineRuntime.Current.Platform;
        if (platform.Platform != RuntimePlatform.IPhonePlayer) return;
        var encodedFilename = filename + encoded_file_suffix;
        var encodedFilePath = Path.Combine(platform.PersistentDataPath, encodedFilename);
        Log.Info("####encodedFilename: " + encodedFilename);
        Log.Info("####encodedFilePath: " + encodedFilePath);
        DecodeFile(encodedFilePath);
    }

    /// <summary>Decodes one file; an encoded name gives the plain file beside it and the encoded one goes.</summary>
    public static void DecodeFile(string path)
    {
        if (!File.Exists(path)) return;
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length == 0) return;
        Log.Info("####will decode file: " + path);
        Transform(bytes, key);
        if (!path.EndsWith(encoded_file_suffix, StringComparison.Ordinal)) return;
        var plain = path[..^encoded_file_suffix.Length];
        FileWrites.WriteAtomically(plain, bytes);
        File.Delete(path);
    }

    /// <summary>Encodes one file into path + suffix and removes the plain file.</summary>
    public static void EncodeFile(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Transform(bytes, key);
        FileWrites.WriteAtomically(path + encoded_file_suffix, bytes);
        File.Delete(path);
    }

    /// <summary>Encodes, below <paramref name="directory"/>, every pack archive the build ships.</summary>
    public static void EncodeDirectory(string directory)
    {
        foreach (var file in Directory.EnumerateFiles(directory, "*", SearchOption.AllDirectories).ToList())
        {
            var name = Path.GetFileName(file);
            if (name is "lua.zip" or "mainapp.zip" or "mainappraw.zip" || name.EndsWith(".zip", StringComparison.Ordinal))
                EncodeFile(file);
        }
    }

    public static void Transform(Span<byte> bytes, byte keyByte)
    {
        for (var i = 0; i < bytes.Length; i++) bytes[i] ^= keyByte;
    }
}
