using System.IO.Compression;

using Kite.Engine.Assets;

namespace Kite.Host.Update;

/// <summary>Thrown when an archive names a file outside the folder it is unpacked into.</summary>
public sealed class UnsafeEntryException(string archive, string entry)
    : IOException($"{archive}: entry '{entry}' would be written outside the target folder; nothing was unpacked");

/// <summary>
/// Unpacks a pack archive into a folder. Every entry name is checked before anything is written, so an archive
/// holding "../" or an absolute path writes nothing at all; each file is written beside its target and renamed.
/// </summary>
public static class PackArchive
{
    public static void Extract(string archivePath, string targetDirectory)
    {
        using var zip = ZipFile.OpenRead(archivePath);
        var targets = new List<(ZipArchiveEntry Entry, string Path)>(zip.Entries.Count);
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
            targets.Add((entry, isDirectory ? "" : target));
            if (isDirectory) Directory.CreateDirectory(target);
        }
        foreach (var (entry, target) in targets)
        {
            if (target.Length == 0) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var temp = target + ".unzip";
            try
            {
                entry.ExtractToFile(temp, overwrite: true);
                File.Move(temp, target, overwrite: true);
            }
            finally
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
        }
    }
}
