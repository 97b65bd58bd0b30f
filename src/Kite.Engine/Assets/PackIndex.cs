using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using Kite.Engine.Logging;

namespace Kite.Engine.Assets;

/// <summary>How strictly an index is read.</summary>
public enum IndexStrictness
{
    /// <summary>Every line needs a "|", a canonical path and a digest (what the content tool writes).</summary>
    Strict,

    /// <summary>Lines without "|" are skipped; the others need a relative path and a digest (an index to apply).</summary>
    SkipUnsplit,

    /// <summary>Lines without "|" are skipped and nothing else is checked (an index that only says what may be trusted).</summary>
    Lenient,
}

/// <summary>One line of a pack's file index: a path relative to the install folder and the file's MD5.</summary>
public readonly record struct PackIndexLine(string Path, string Md5);

/// <summary>
/// A pack's file index ("path|md5" lines, lowercase hexadecimal digests) and an archive's digest file
/// ("md5|size"). Written by the content tool; read by whoever installs packs.
/// </summary>
public static class PackIndex
{
    public static string Md5Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data));

    public static string Md5Hex(Stream stream) => Convert.ToHexStringLower(MD5.HashData(stream));

    /// <summary>Lines sorted by path, each ending in "\n".</summary>
    public static string Write(IEnumerable<PackIndexLine> lines)
    {
        var sb = new StringBuilder();
        foreach (var l in lines.OrderBy(l => l.Path, StringComparer.Ordinal))
        {
            if (l.Path.Contains('|') || l.Path.Contains('\n')) throw new ArgumentException($"'{l.Path}' cannot be written in an index line.");
            sb.Append(l.Path).Append('|').Append(l.Md5).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads an index. Lines shorter than 3 characters are skipped; path and digest are trimmed so "\r\n" endings
    /// work. What else a line needs depends on <paramref name="strictness"/>; a line that fails is an error naming
    /// <paramref name="source"/> and the line number. Digests come back lower-cased when they are checked.
    /// </summary>
    public static List<PackIndexLine> Parse(string text, string source, IndexStrictness strictness = IndexStrictness.Strict)
    {
        var result = new List<PackIndexLine>();
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            if (raw.Length < 3) continue;
            var bar = raw.IndexOf('|');
            if (bar < 0)
            {
                if (strictness == IndexStrictness.Strict) throw new BundleException(source, $"line {number} has no '|'");
                continue;
            }
            var path = raw[..bar].Trim();
            var md5 = raw[(bar + 1)..].Trim();
            if (strictness == IndexStrictness.Lenient)
            {
                result.Add(new PackIndexLine(path, md5));
                continue;
            }
            var safe = strictness == IndexStrictness.Strict
                ? SafePath.IsCanonical(path)
                : !path.StartsWith('/') && !path.StartsWith('\\') && SafePath.Relative(path) is not null;
            if (!safe) throw new BundleException(source, $"line {number}: '{LogExcerpt.Of(path)}' is not a safe relative path");
            if (!IsMd5(md5)) throw new BundleException(source, $"line {number}: '{LogExcerpt.Of(md5, 40)}' is not an MD5 digest");
            result.Add(new PackIndexLine(path, md5.ToLowerInvariant()));
        }
        return result;
    }

    const int HashReadSize = 256 * 1024;

    /// <summary>
    /// The MD5 of a file's bytes. An update checks thousands of files: large reads into a pooled buffer keep the
    /// hash, not the reads, the cost (a stream hash reads 4 KB at a time).
    /// </summary>
    public static byte[] Md5OfFile(string file)
    {
        using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        var buffer = ArrayPool<byte>.Shared.Rent(HashReadSize);
        try
        {
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            long offset = 0;
            int read;
            while ((read = RandomAccess.Read(handle, buffer, offset)) > 0)
            {
                md5.AppendData(buffer, 0, read);
                offset += read;
            }
            return md5.GetHashAndReset();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public static string WriteDigest(string md5, long size) => $"{md5}|{size}";

    /// <summary>Reads "md5|size"; false for any other shape.</summary>
    public static bool TryParseDigest(string text, out string md5, out long size)
    {
        md5 = "";
        size = 0;
        var parts = text.Trim().Split('|');
        if (parts.Length != 2 || !IsMd5(parts[0]) || !long.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out size))
            return false;
        md5 = parts[0].ToLowerInvariant();
        return true;
    }

    static bool IsMd5(string s) => s.Length == 32 && s.All(Uri.IsHexDigit);
}
