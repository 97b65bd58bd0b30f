using System.IO.Compression;

namespace Kite.Engine.Assets;

/// <summary>
/// An archive held in memory whose directory has been checked (safe names, no duplicates, each entry and all of
/// them together within their limits) and whose entries are unpacked one at a time, when asked for. Unpacking
/// checks the size and checksum the directory recorded. Every problem is a <see cref="BundleException"/> naming
/// the source. Not for use by two threads at once.
/// </summary>
public sealed class ZipDirectory : IDisposable
{
    readonly ZipArchive _zip;
    readonly Dictionary<string, ZipArchiveEntry> _entries = new(StringComparer.Ordinal);
    readonly string _source;

    public ZipDirectory(Stream input, string source, long maxEntryBytes = BundleFormat.MaxEntryBytes, long maxTotalBytes = long.MaxValue, bool leaveOpen = false)
    {
        _source = source;
        _zip = Guard(() => new ZipArchive(input, ZipArchiveMode.Read, leaveOpen));
        try
        {
            long total = 0;
            foreach (var entry in Guard(() => _zip.Entries))
            {
                if (entry.FullName.EndsWith('/')) continue; // directory entries carry nothing
                if (!SafePath.IsCanonical(entry.FullName))
                    throw new BundleException(source, $"entry '{entry.FullName}' has an unsafe path");
                if (entry.Length > maxEntryBytes)
                    throw new BundleException(source, $"entry '{entry.FullName}' unpacks to {entry.Length} bytes, more than the limit of {maxEntryBytes}");
                total += entry.Length;
                if (total > maxTotalBytes)
                    throw new BundleException(source, $"its entries unpack to more than the limit of {maxTotalBytes} bytes");
                if (!_entries.TryAdd(entry.FullName, entry))
                    throw new BundleException(source, $"entry '{entry.FullName}' appears twice");
            }
        }
        catch
        {
            _zip.Dispose();
            throw;
        }
    }

    /// <summary>Entry names, ordinally sorted.</summary>
    public IEnumerable<string> Names => _entries.Keys.Order(StringComparer.Ordinal);

    public bool Contains(string name) => _entries.ContainsKey(name);

    /// <summary>The unpacked bytes of an entry, checked against the directory.</summary>
    public byte[] Read(string name)
    {
        if (!_entries.TryGetValue(name, out var entry)) throw new BundleException(_source, $"it has no entry '{name}'");
        return Guard(() =>
        {
            // Memory follows the bytes actually unpacked, not the size the archive claims.
            byte[] data;
            using (var s = entry.Open())
            using (var buffer = new MemoryStream((int)Math.Min(entry.Length, 1 << 20)))
            {
                var chunk = new byte[81920];
                int n;
                while ((n = s.Read(chunk, 0, chunk.Length)) > 0)
                {
                    buffer.Write(chunk, 0, n);
                    if (buffer.Length > entry.Length)
                        throw new BundleException(_source, $"entry '{entry.FullName}' unpacks past its recorded size");
                }
                if (buffer.Length != entry.Length)
                    throw new BundleException(_source, $"entry '{entry.FullName}' does not unpack to its recorded size");
                data = buffer.ToArray();
            }
            if (Crc32.Compute(data) != entry.Crc32)
                throw new BundleException(_source, $"entry '{entry.FullName}' is damaged (its checksum does not match)");
            return data;
        });
    }

    T Guard<T>(Func<T> read)
    {
        try { return read(); }
        catch (InvalidDataException ex) { throw new BundleException(_source, $"not a readable zip archive ({ex.Message})", ex); }
        catch (IOException ex) { throw new BundleException(_source, $"damaged zip archive ({ex.Message})", ex); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException)
        {
            // Unknown compression methods, encrypted entries and broken headers all land here.
            throw new BundleException(_source, $"damaged or unsupported zip archive ({ex.Message})", ex);
        }
    }

    public void Dispose() => _zip.Dispose();
}
