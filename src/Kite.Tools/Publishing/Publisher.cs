/*
 * Turns a folder of built packs into a release tree on disk. Publish checks the arguments, finds
 * the packs and hands them one by one to PublishPack, which copies the archives with their
 * digests, writes the single files the index names, and finishes with the signature and the index.
 * Bad input ends the run with an exception, and what was written up to then stays in the output
 * folder.
 */
using System.Text;
using Kite.Engine.Assets;
using Kite.Engine.Logging;
using Kite.Tools.Cli;
using Kite.Tools.Packing;

namespace Kite.Tools.Publishing;

/// <summary>
/// Writes the content-server tree for built packs: under platform/tree/version/ each pack's index, its archives,
/// each archive's digest file ("md5|size", named archive + ".txt"), and every file the index names, unpacked
/// from the archives and checked against its digest. Given a private key, each index gets its detached
/// signature beside it (<see cref="IndexSignature"/>).
/// </summary>
public static class Publisher
{
    /// <summary>
    /// Uses forward slashes and a closing slash on every platform, such as "android/test/7/", so
    /// that it can serve as a key prefix. Publish builds the same levels as a local path, and the
    /// two must stay in step.
    /// </summary>
    public static string RootOf(string platform, string tree, int version) => $"{platform}/{tree}/{version}/";

    public static string Publish(string packsDir, string platform, string tree, int version, string outDir, string? signingKey = null)
    {
        if (platform is not ("android" or "ios")) throw new UsageException($"--platform must be android or ios, not '{platform}'");
        if (tree is not ("production" or "test")) throw new UsageException($"--tree must be production or test, not '{tree}'");
        if (version <= 0) throw new UsageException("--version must be a positive whole number");
        if (!Directory.Exists(packsDir)) throw new ToolException($"{packsDir}: no such folder");

        // An id counts only if its bundle archive is there too, which passes over other text
        // files: a digest "a.zip.txt" would give the id "a.zip" and need an archive of its own.
        // Ordinal order keeps the sequence the same on every machine.
        var ids = Directory.EnumerateFiles(packsDir, "*.txt")
            .Select(f => Path.GetFileNameWithoutExtension(f))
            .Where(id => File.Exists(Path.Combine(packsDir, PackBuilder.BundleArchiveName(id))))
            .Order(StringComparer.Ordinal).ToList();
        if (ids.Count == 0) throw new ToolException($"{packsDir}: holds no pack (an id.txt index beside its id.zip)");

        // The folder is not emptied first: files written again are replaced, and others already
        // there stay.
        var root = Path.Combine(outDir, platform, tree, version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(root);
        var progress = new Progress("publish", ids.Count);
        foreach (var id in ids)
        {
            progress.Step(id);
            PublishPack(packsDir, id, root, signingKey);
        }
        return root;
    }

    /// <summary>
    /// Writes the index last, after the files it names have been checked and written. If a check
    /// fails, an index from an earlier publish is still in place, though archives may already be
    /// new.
    /// </summary>
    static void PublishPack(string packsDir, string id, string root, string? signingKey)
    {
        var indexFile = Path.Combine(packsDir, PackBuilder.IndexName(id));
        var indexText = File.ReadAllText(indexFile, Encoding.UTF8);
        List<PackIndexLine> index;
        try { index = PackIndex.Parse(indexText, indexFile); }
        catch (BundleException ex) { throw new ToolException(ex.Message); }

        // Holds the contents of all three archives by name. The index loop takes entries out, so
        // what is left at the end is what the index does not list.
        var unpacked = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var archive in new[] { PackBuilder.ScriptArchiveName(id), PackBuilder.BundleArchiveName(id), PackBuilder.RawArchiveName(id) })
        {
            var path = Path.Combine(packsDir, archive);
            if (!File.Exists(path)) throw new ToolException($"{path}: missing; pack '{id}' has three archives");
            var data = File.ReadAllBytes(path);
            using (var ms = new MemoryStream(data))
            {
                try
                {
                    // The archives share one namespace because their files are unpacked into the
                    // same folder; a repeated name would make one overwrite the other.
                    foreach (var (name, bytes) in DeterministicZip.ReadAll(ms, path))
                        if (!unpacked.TryAdd(name, bytes)) throw new ToolException($"{path}: '{name}' is also in another archive of pack '{id}'");
                }
                catch (BundleException ex) { throw new ToolException(ex.Message); }
            }
            AtomicFile.Write(Path.Combine(root, archive), data, flushToDisk: false);
            // Taken from the same bytes that were just written, so digest and archive agree even
            // if the source file changes meanwhile.
            AtomicFile.Write(Path.Combine(root, archive + ".txt"), Encoding.ASCII.GetBytes(PackIndex.WriteDigest(PackIndex.Md5Hex(data), data.Length)), flushToDisk: false);
        }

        foreach (var line in index)
        {
            // Removing the entry also means that a second index line with the same path finds
            // nothing and fails.
            if (!unpacked.Remove(line.Path, out var bytes))
                throw new ToolException($"{indexFile}: lists '{line.Path}', which none of the pack's archives holds");
            var md5 = PackIndex.Md5Hex(bytes);
            if (md5 != line.Md5)
                throw new ToolException($"{indexFile}: '{line.Path}' has MD5 {md5} in the archives, the index says {line.Md5}");
            // Reached only after the MD5 matched, so a file that differs from its index line is
            // not written.
            AtomicFile.Write(Path.Combine(root, line.Path), bytes, flushToDisk: false);
        }
        foreach (var left in unpacked.Keys)
            Log.Warning($"{indexFile}: '{left}' is in the archives but not in the index; it is not published as a single file");
        // Signed and written from this one array, since a signature holds only for the exact
        // bytes. Reading as text drops a byte order mark, so these bytes can differ from the
        // source file's.
        var indexBytes = Encoding.UTF8.GetBytes(indexText);
        var indexPath = Path.Combine(root, PackBuilder.IndexName(id));
        if (signingKey is not null)
            AtomicFile.Write(indexPath + IndexSignature.Extension, Encoding.ASCII.GetBytes(IndexSignature.Sign(indexBytes, signingKey)), flushToDisk: false);
        else
            File.Delete(indexPath + IndexSignature.Extension); // a signature left by an earlier publish no longer matches
        AtomicFile.Write(indexPath, indexBytes, flushToDisk: false);
    }
}
