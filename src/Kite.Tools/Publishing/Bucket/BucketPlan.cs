using Kite.Engine.Assets;
using Kite.Tools.Packing;

namespace Kite.Tools.Publishing.Bucket;

/// <summary>What the bucket holds under a release's root: a key's size and MD5 (null when the store cannot tell it).</summary>
public sealed record RemoteObject(long Size, string? Md5);

public enum StepKind { Upload, Skip, Remove, Keep }

public sealed record PlanStep(StepKind Kind, string Key, BucketObject? Object, string Reason);

/// <summary>
/// The order a release goes up in, so that a device never acts on half of it: every archive, single file and
/// digest first, then each sub app's index, the main app's index last, and only then (when asked) the removal of
/// what the new indexes no longer name. A device that reads an index therefore finds every file it names.
/// </summary>
public static class BucketPlan
{
    public const string UnsignedReason = "the new index is not signed";

    public static List<BucketObject> ReadLocalTree(string root)
    {
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (Path: f, Key: Path.GetRelativePath(root, f).Replace('\\', '/')))
            .ToList();
        var keys = files.Select(f => f.Key).ToHashSet(StringComparer.Ordinal);
        var result = new List<BucketObject>(files.Count);
        foreach (var (path, key) in files)
        {
            using var stream = File.OpenRead(path);
            var md5 = PackIndex.Md5Hex(stream);
            result.Add(new BucketObject(key, path, stream.Length, md5, RoleOf(key, keys)));
        }
        return result;
    }

    /// <summary>An index is "ID.txt" at the release's root beside the pack's archive "ID.zip"; its signature goes with it.</summary>
    static ObjectRole RoleOf(string key, HashSet<string> keys)
    {
        var index = key.EndsWith(IndexSignature.Extension, StringComparison.Ordinal) ? key[..^IndexSignature.Extension.Length] : key;
        if (index.Contains('/') || !index.EndsWith(".txt", StringComparison.Ordinal)) return ObjectRole.Payload;
        var id = index[..^4];
        if (!keys.Contains(PackBuilder.BundleArchiveName(id))) return ObjectRole.Payload;
        return id == "mainapp" ? ObjectRole.MainAppIndex : ObjectRole.SubAppIndex;
    }

    public static List<PlanStep> Build(IReadOnlyList<BucketObject> local, IReadOnlyDictionary<string, RemoteObject> remote, bool prune)
    {
        var steps = new List<PlanStep>();
        var localKeys = local.Select(o => o.Key).ToHashSet(StringComparer.Ordinal);

        // Archives and single files, then digests: a device checks an archive's digest before it fetches the archive.
        var payload = local.Where(o => o.Role == ObjectRole.Payload)
            .OrderBy(o => o.Key.EndsWith(".zip.txt", StringComparison.Ordinal)).ThenBy(o => o.Key, StringComparer.Ordinal);
        foreach (var o in payload) steps.Add(Compare(o, remote));

        foreach (var role in new[] { ObjectRole.SubAppIndex, ObjectRole.MainAppIndex })
        {
            var indexes = local.Where(o => o.Role == role && !o.IsSignature).OrderBy(o => o.Key, StringComparer.Ordinal);
            foreach (var index in indexes)
            {
                // The signature goes up right before its index; one left from a signed release no longer matches.
                var sigKey = index.Key + IndexSignature.Extension;
                var sig = local.FirstOrDefault(o => o.Key == sigKey);
                if (sig is not null) steps.Add(Compare(sig, remote));
                else if (remote.ContainsKey(sigKey)) steps.Add(new PlanStep(StepKind.Remove, sigKey, null, UnsignedReason));
                steps.Add(Compare(index, remote));
            }
        }

        foreach (var key in remote.Keys.Where(k => !localKeys.Contains(k)).Order(StringComparer.Ordinal))
        {
            if (steps.Any(s => s.Key == key)) continue;
            steps.Add(prune
                ? new PlanStep(StepKind.Remove, key, null, "no longer in the release")
                : new PlanStep(StepKind.Keep, key, null, "no longer in the release; --prune removes it"));
        }
        return steps;
    }

    static PlanStep Compare(BucketObject o, IReadOnlyDictionary<string, RemoteObject> remote)
    {
        if (!remote.TryGetValue(o.Key, out var held)) return new PlanStep(StepKind.Upload, o.Key, o, "new");
        if (held.Size == o.Size && held.Md5 == o.Md5) return new PlanStep(StepKind.Skip, o.Key, o, "unchanged");
        return new PlanStep(StepKind.Upload, o.Key, o, "changed");
    }
}
