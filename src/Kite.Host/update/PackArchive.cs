using System.Buffers;
using System.IO.Compression;

using Kite.Engine.Assets;

namespace Kite.Host.Update;

/// <summary>Thrown when an archive names a file outside the folder it is unpacked into.</summary>
public sealed class UnsafeEntryException(string archive, string entry)
    : IOException($"{archive}: entry '{entry}' would be written outside the target folder; nothing was unpacked");

/// <summary>Thrown when an archive holds what its pack's index does not allow: an unlisted file, or more bytes than allowed.</summary>
public sealed class RefusedArchiveException(string archive, string reason) : IOException($"{archive}: {reason}");

/// <summary>
/// What a downloaded archive may unpack: only the files its pack's index lists (each at most once), and at most
/// <see cref="MaxTotalBytes"/> in all (0: no limit).
/// </summary>
public sealed record ArchiveRules(IReadOnlySet<string> Listed, long MaxTotalBytes);

/// <summary>
/// Unpacks a pack archive into a folder. Every entry name is checked before anything is written, so an archive
/// holding "../" or an absolute path writes nothing at all; each file is written beside its target and renamed.
/// With <see cref="ArchiveRules"/> the entries must also be listed, and the bytes unpacked are counted as they
/// are written, so an entry that is larger than it claims stops at its claim.
/// </summary>
public static class PackArchive
{
    const int CopyBuffer = 81920;

    /// <summary>Unpacks <paramref name="archivePath"/> into <paramref name="targetDirectory"/>; returns the bytes written.</summary>
    public static long Extract(string archivePath, string targetDirectory, ArchiveRules? rules = null)
    {
        using var zip = ZipFile.OpenRead(archivePath);
        var targets = new List<(ZipArchiveEntry Entry, string Path)>(zip.Entries.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        long declared = 0;
        foreach (var entry in zip.Entries)
        {
            var name = entry.FullName;
            var isDirectory = name.EndsWith('/');
            // Entries are relative by nature; a rooted or backslashed one was made to reach somewhere else.
            if (name.StartsWith('/') || name.Contains('\\')) throw new UnsafeEntryException(archivePath, name);
            var target = SafePath.Combine(targetDirectory, isDirectory ? name.TrimEnd('/') : name);
            if (target is null || (!isDirectory && string.Equals(Path.TrimEndingDirectorySeparator(target),
                    Path.TrimEndingDirectorySeparator(Path.GetFullPath(targetDirectory)), StringComparison.Ordinal)))
                throw new UnsafeEntryException(archivePath, name);
            if (rules is not null)
            {
                var relative = SafePath.Relative(Path.GetRelativePath(targetDirectory, target)) ?? name;
                if (isDirectory ? !rules.Listed.Any(l => l.StartsWith(relative + "/", StringComparison.Ordinal)) : !rules.Listed.Contains(relative))
                    throw new RefusedArchiveException(archivePath, $"entry '{name}' is not in the pack's index; nothing was unpacked");
                if (!isDirectory && !seen.Add(relative))
                    throw new RefusedArchiveException(archivePath, $"entry '{name}' is there twice; nothing was unpacked");
                declared += entry.Length;
                if (rules.MaxTotalBytes > 0 && declared > rules.MaxTotalBytes)
                    throw new RefusedArchiveException(archivePath, $"unpacks to more than {rules.MaxTotalBytes} bytes; nothing was unpacked");
            }
            targets.Add((entry, isDirectory ? "" : target));
        }
        foreach (var (entry, target) in targets)
            if (target.Length == 0) Directory.CreateDirectory(SafePath.Combine(targetDirectory, entry.FullName.TrimEnd('/'))!);

        long written = 0;
        foreach (var (entry, target) in targets)
        {
            if (target.Length == 0) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var temp = target + ".unzip";
            try
            {
                if (rules is null)
                {
                    entry.ExtractToFile(temp, overwrite: true);
                    written += entry.Length;
                }
                else written += CopyCounted(archivePath, entry, temp, rules.MaxTotalBytes > 0 ? rules.MaxTotalBytes - written : long.MaxValue);
                File.Move(temp, target, overwrite: true);
            }
            finally
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
        }
        return written;
    }

    /// <summary>Writes one entry, refusing it once it outgrows its stated length or the bytes still allowed.</summary>
    static long CopyCounted(string archivePath, ZipArchiveEntry entry, string temp, long allowed)
    {
        var limit = Math.Min(entry.Length, allowed);
        var buffer = ArrayPool<byte>.Shared.Rent(CopyBuffer);
        try
        {
            using var input = entry.Open();
            using var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None);
            long total = 0;
            int read;
            while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                total += read;
                if (total > limit)
                    throw new RefusedArchiveException(archivePath, $"entry '{entry.FullName}' unpacks to more than the {limit} bytes allowed");
                output.Write(buffer, 0, read);
            }
            return total;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
