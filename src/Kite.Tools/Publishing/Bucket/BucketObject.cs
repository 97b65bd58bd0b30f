using Kite.Engine.Assets;

namespace Kite.Tools.Publishing.Bucket;

/// <summary>What a release puts in the bucket, and in which of the upload's steps.</summary>
public enum ObjectRole
{
    /// <summary>Pack archives, the single files an index names, digest files: nothing points at them until an index does.</summary>
    Payload,
    /// <summary>A sub app's index (or its signature): devices act on it once it is up.</summary>
    SubAppIndex,
    /// <summary>The main app's index (or its signature): what every device reads first, so it goes up last.</summary>
    MainAppIndex,
}

/// <summary>One file of the local release tree: its key below the prefix, where it is on disk, its size and MD5.</summary>
public sealed record BucketObject(string Key, string LocalPath, long Size, string Md5, ObjectRole Role)
{
    public bool IsSignature => Key.EndsWith(IndexSignature.Extension, StringComparison.Ordinal);

    /// <summary>Indexes, their signatures and digests change in place under one name: a CDN must ask again each time.</summary>
    public bool Revalidated => Role != ObjectRole.Payload || Key.EndsWith(".zip.txt", StringComparison.Ordinal);

    public string CacheControl => Revalidated ? "no-cache" : "public, max-age=31536000";

    public string ContentType => Key switch
    {
        _ when Key.EndsWith(".zip", StringComparison.Ordinal) => "application/zip",
        _ when Key.EndsWith(".txt", StringComparison.Ordinal) || IsSignature => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };
}
