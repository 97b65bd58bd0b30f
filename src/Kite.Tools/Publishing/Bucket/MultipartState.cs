using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Kite.Tools.Publishing.Bucket;

/// <summary>
/// The parts of a big upload that the store already holds, kept on disk so that a run cut half way resumes where it
/// stopped instead of sending the archive again. Keyed by the store, the key and the file's MD5: a file that changed
/// since starts over.
/// </summary>
public sealed class MultipartState
{
    public string UploadId { get; set; } = "";
    public Dictionary<int, string> Parts { get; set; } = [];

    public static string PathFor(string stateDir, string store, string key, string md5)
    {
        var id = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes($"{store}\n{key}\n{md5}")))[..32];
        return Path.Combine(stateDir, id + ".json");
    }

    public static MultipartState? Read(string path)
    {
        try { return File.Exists(path) ? JsonSerializer.Deserialize<MultipartState>(File.ReadAllText(path)) : null; }
        catch (Exception ex) when (ex is JsonException or IOException) { return null; } // a torn state file: start over
    }

    public void Write(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Kite.Engine.Assets.AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(this), flushToDisk: false);
    }
}
