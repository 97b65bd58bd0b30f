using Kite.Engine.Assets;
using Kite.Engine.Logging;
using Kite.Engine.Platform;
using Kite.Engine.Runtime;

namespace Kite.Host.Update;

/// <summary>
/// Decoding of the packs shipped encoded in the iOS build's packaged data (the format is <see cref="EncodedPack"/>),
/// with the key of the running app.
/// </summary>
public static class Obfuscator
{
    public const string encoded_file_suffix = EncodedPack.Suffix;

    /// <summary>The key the build tool uses unless told otherwise ("kite encode --key").</summary>
    public const byte DefaultKey = EncodedPack.DefaultKey;

    /// <summary>The key byte of the running app: a build setting, the same for encoding and decoding.</summary>
    public static byte key
    {
        get => HostContext.Current.EncodingKey;
        set => HostContext.Current.EncodingKey = value;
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
        Log.Info("####will decode file: " + path);
        EncodedPack.DecodeFile(path, key);
    }

    /// <summary>Encodes one file into path + suffix and removes the plain file.</summary>
    public static void EncodeFile(string path) => EncodedPack.EncodeFile(path, key);

    /// <summary>Encodes, below <paramref name="directory"/>, every pack archive the build ships.</summary>
    public static void EncodeDirectory(string directory) => EncodedPack.EncodeDirectory(directory, key);
}
