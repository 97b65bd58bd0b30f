using System.Security.Cryptography;
using System.Text;

namespace Kite.Engine.Assets;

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
    /// Reads an index. Lines shorter than 3 characters are skipped; the digest is trimmed so "\r\n" endings work.
    /// A line without "|", with an unsafe path, or with a digest that is not 32 hexadecimal digits is an error
    /// naming <paramref name="source"/> and the line number.
    /// </summary>
    public static List<PackIndexLine> Parse(string text, string source)
    {
        var result = new List<PackIndexLine>();
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            if (raw.Length < 3) continue;
            var bar = raw.IndexOf('|');
            if (bar < 0) throw new BundleException(source, $"line {number} has no '|'");
            var path = raw[..bar].Trim();
            var md5 = raw[(bar + 1)..].Trim();
            if (!DeterministicZip.IsSafeEntryName(path)) throw new BundleException(source, $"line {number}: '{path}' is not a safe relative path");
            if (!IsMd5(md5)) throw new BundleException(source, $"line {number}: '{md5}' is not an MD5 digest");
            result.Add(new PackIndexLine(path, md5.ToLowerInvariant()));
        }
        return result;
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
