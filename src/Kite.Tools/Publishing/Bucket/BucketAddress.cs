using Kite.Tools.Cli;

namespace Kite.Tools.Publishing.Bucket;

/// <summary>"s3://BUCKET/PREFIX": the bucket and the key prefix (empty or ending in "/") a release goes under.</summary>
public sealed record BucketAddress(string Bucket, string Prefix)
{
    public static BucketAddress Parse(string text)
    {
        const string scheme = "s3://";
        if (!text.StartsWith(scheme, StringComparison.Ordinal))
            throw new UsageException($"--to must be s3://BUCKET/PREFIX, not '{text}'");
        var rest = text[scheme.Length..];
        var slash = rest.IndexOf('/');
        var bucket = slash < 0 ? rest : rest[..slash];
        var prefix = slash < 0 ? "" : rest[(slash + 1)..].Trim('/');
        // The naming rule of buckets: 3-63 lower-case letters, digits, dots and hyphens.
        if (bucket.Length is < 3 or > 63 || !bucket.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '.' or '-'))
            throw new UsageException($"--to: '{bucket}' is not a bucket name (3 to 63 of a-z, 0-9, '.', '-')");
        if (prefix.Split('/').Any(p => p is "" or "." or ".." ) && prefix.Length > 0)
            throw new UsageException($"--to: the prefix '{prefix}' has an empty, '.' or '..' segment");
        return new BucketAddress(bucket, prefix.Length == 0 ? "" : prefix + "/");
    }

    public override string ToString() => $"s3://{Bucket}/{Prefix}";
}
