namespace Kite.Engine.Assets;

/// <summary>
/// The encoding of pack archives shipped in the iOS build's packaged data: every byte combined by exclusive-or
/// with one key byte, stored under the plain name followed by <see cref="Suffix"/>. No header, no checksum; the
/// pack's index and digest files catch a wrong key. The content tool encodes with this code and the host decodes
/// with it.
/// </summary>
public static class EncodedPack
{
    public const string Suffix = "~!£!keW{}+=-}";

    /// <summary>The key unless a build setting gives another; encoder and decoder must be given the same one.</summary>
    public const byte DefaultKey = 0x6B;

    /// <summary>True for the files a build encodes: the pack archives.</summary>
    public static bool IsPackArchive(string fileName) => fileName.EndsWith(".zip", StringComparison.Ordinal);

    /// <summary>Encodes and decodes alike: the transform is its own inverse.</summary>
    public static void Transform(Span<byte> bytes, byte key)
    {
        for (var i = 0; i < bytes.Length; i++) bytes[i] ^= key;
    }

    /// <summary>Writes path + suffix encoded and removes the plain file.</summary>
    public static void EncodeFile(string path, byte key)
    {
        var bytes = File.ReadAllBytes(path);
        Transform(bytes, key);
        AtomicFile.Write(path + Suffix, bytes);
        File.Delete(path);
    }

    /// <summary>
    /// Decodes one file in place; an encoded name gives the plain file beside it and the encoded one goes. An
    /// empty or missing file is left alone.
    /// </summary>
    public static void DecodeFile(string path, byte key)
    {
        if (!File.Exists(path)) return;
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length == 0) return;
        Transform(bytes, key);
        if (!path.EndsWith(Suffix, StringComparison.Ordinal)) return;
        AtomicFile.Write(path[..^Suffix.Length], bytes);
        File.Delete(path);
    }

    /// <summary>Encodes every pack archive below <paramref name="directory"/>, in name order; returns the files encoded.</summary>
    public static List<string> EncodeDirectory(string directory, byte key)
    {
        var done = new List<string>();
        foreach (var file in Directory.EnumerateFiles(directory, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList())
        {
            if (!IsPackArchive(Path.GetFileName(file))) continue;
            EncodeFile(file, key);
            done.Add(file);
        }
        return done;
    }
}
