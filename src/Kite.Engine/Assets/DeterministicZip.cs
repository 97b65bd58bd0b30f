using System.IO.Compression;

namespace Kite.Engine.Assets;

/// <summary>
/// Writes zip archives whose bytes depend only on their entries: names sorted ordinally, one fixed timestamp,
/// no extra attributes. Two builds of the same sources give the same file, so digests stay stable.
/// </summary>
public static class DeterministicZip
{
    /// <summary>The earliest time a zip entry can carry; used for every entry.</summary>
    public static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Write(IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        using var ms = new MemoryStream();
        Write(ms, entries);
        return ms.ToArray();
    }

    public static void Write(Stream output, IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        var sorted = entries.OrderBy(e => e.Key, StringComparer.Ordinal).ToList();
        for (var i = 1; i < sorted.Count; i++)
            if (sorted[i].Key == sorted[i - 1].Key)
                throw new ArgumentException($"Two zip entries are named '{sorted[i].Key}'.", nameof(entries));
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        foreach (var (name, data) in sorted)
        {
            CheckEntryName(name);
            var entry = zip.CreateEntry(name, IsCompressed(name) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
            entry.LastWriteTime = EntryTime;
            using var s = entry.Open();
            s.Write(data);
        }
    }

    /// <summary>
    /// Reads every entry of an archive into memory. Refuses names that climb out of the archive, entries that
    /// unpack past <paramref name="maxEntryBytes"/>, and archives that are damaged, naming <paramref name="source"/>.
    /// </summary>
    public static SortedDictionary<string, byte[]> ReadAll(Stream input, string source, long maxEntryBytes = BundleFormat.MaxEntryBytes)
    {
        var result = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        using var zip = new ZipDirectory(input, source, maxEntryBytes, leaveOpen: true);
        foreach (var name in zip.Names) result.Add(name, zip.Read(name));
        return result;
    }

    static void CheckEntryName(string name)
    {
        if (!SafePath.IsCanonical(name)) throw new ArgumentException($"'{name}' is not a safe zip entry name.", nameof(name));
    }

    // Already-compressed formats gain nothing from deflate.
    static bool IsCompressed(string name) =>
        name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) ||
        name.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase) ||
        name.EndsWith(".zip", StringComparison.OrdinalIgnoreCase) || name.EndsWith(BundleFormat.Extension, StringComparison.OrdinalIgnoreCase);
}
