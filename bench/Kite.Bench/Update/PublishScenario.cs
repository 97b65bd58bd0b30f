/*
 * Compares two ways of uploading one release folder to a local S3-compatible store. The
 * constructor builds the folder, starts the store and creates a client that both sides share, so
 * none of that is timed. RunOurs writes under the "ours" prefix and RunPeer under "peer"; Reset
 * removes both from the store's disk folder, and Verify counts the object files found there. The
 * scenario owns the store and the client, so it must be disposed after its last run.
 */
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Transfer;
using Kite.Engine.Assets;
using Kite.TestSupport;
using Kite.Tools.Publishing.Bucket;

namespace Kite.Bench.Update;

/// <summary>
/// A release of the 200 MB pack archive and 2,000 small files (with their index and digest) into an empty prefix of
/// an S3-compatible store on loopback: <c>kite publish --to</c>'s publisher, ordered, against the SDK's own
/// transfer utility uploading the same folder in no order.
/// </summary>
public sealed class PublishScenario : IScenario, IDisposable
{
    readonly BenchData _data;
    readonly string _tree;
    readonly string _storeDir;
    readonly S3Store _store;
    readonly AmazonS3Client _client;

    public PublishScenario(BenchData data, string work)
    {
        _data = data;
        _tree = Path.Combine(work, "release");
        _storeDir = Path.Combine(work, "store");
        // The tree has to exist before either side runs; it is built once and only read by the
        // uploads.
        MakeTree();
        _store = new S3Store(_storeDir);
        // Path-style addressing keeps the bucket in the URL path, so no bucket host name has to
        // resolve on loopback. The checksum settings stop the SDK from adding checksums to
        // operations that don't require them.
        _client = new AmazonS3Client(new BasicAWSCredentials(S3Store.AccessKey, S3Store.SecretKey), new AmazonS3Config
        {
            ServiceURL = _store.Endpoint, ForcePathStyle = true, AuthenticationRegion = "us-east-1",
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
        });
    }

    public string Name => "publish";
    public string OursLabel => "BucketPublisher (kite publish --to)";
    public string PeerLabel => "TransferUtility.UploadDirectory";
    public double? Limit => 1.2;
    public string Goal => "within 1.2x of the transfer utility's time";
    /// <summary>
    /// Payload only: the archive plus the small files. The digest and index files are uploaded too
    /// but left out of the rate.
    /// </summary>
    public long Bytes => new FileInfo(_data.PackArchive).Length + _data.SmallPaths.Sum(p => new FileInfo(Path.Combine(_data.SmallRoot, p)).Length);

    /// <summary>The release as the folder form lays it out: the archive and its digest, the files, the index.</summary>
    void MakeTree()
    {
        Directory.CreateDirectory(_tree);
        File.Copy(_data.PackArchive, Path.Combine(_tree, "mainapp.zip"), overwrite: true);
        var archive = File.ReadAllBytes(_data.PackArchive);
        // The digest file carries the archive's MD5 and byte length, taken from the source
        // archive, which is identical to the copy.
        File.WriteAllText(Path.Combine(_tree, "mainapp.zip.txt"), PackIndex.WriteDigest(PackIndex.Md5Hex(archive), archive.Length));
        var index = new List<string>();
        foreach (var p in _data.SmallPaths)
        {
            var target = Path.Combine(_tree, "mainapp", p);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(_data.SmallRoot, p), target, overwrite: true);
            index.Add($"mainapp/{p}|{PackIndex.Md5Hex(File.ReadAllBytes(target))}");
        }
        // Index lines have the form "mainapp/path|md5". Ordinal sorting makes the order
        // independent of the machine's culture.
        File.WriteAllText(Path.Combine(_tree, "mainapp.txt"), string.Join("\n", index.Order(StringComparer.Ordinal)) + "\n");
    }

    public void Reset()
    {
        // Each side publishes into an empty prefix: the store keeps objects as files under its folder.
        foreach (var side in new[] { "ours", "peer" })
        {
            var held = Path.Combine(_storeDir, S3Store.Bucket, side);
            if (Directory.Exists(held)) Directory.Delete(held, recursive: true);
        }
    }

    public void RunOurs()
    {
        // Resolves to publish-state beside the store folder, so the publisher's state is not
        // stored among the objects.
        var state = Path.Combine(_storeDir, "..", "publish-state");
        new BucketPublisher(_client, _store.Endpoint, state, TextWriter.Null)
            .Publish(_tree, new BucketAddress(S3Store.Bucket, "ours/"), "", prune: false, dryRun: false);
    }

    public void RunPeer()
    {
        // The blocking wait keeps the whole upload inside the timed run.
        using var transfer = new TransferUtility(_client);
        transfer.UploadDirectoryAsync(new TransferUtilityUploadDirectoryRequest
        {
            BucketName = S3Store.Bucket, Directory = _tree, KeyPrefix = "peer", SearchOption = SearchOption.AllDirectories,
            SearchPattern = "*",
        }).GetAwaiter().GetResult();
    }

    public void Verify()
    {
        foreach (var side in new[] { "ours", "peer" })
        {
            var held = Path.Combine(_storeDir, S3Store.Bucket, side);
            // Reset cleared both prefixes and just one side has run since, so the other side's
            // folder is normally absent and is skipped.
            if (!Directory.Exists(held)) continue;
            // The pattern counts only the files holding object data, one per uploaded object.
            var count = Directory.EnumerateFiles(held, "*._S3rver_object", SearchOption.AllDirectories).Count();
            // The three extra objects are mainapp.zip, mainapp.zip.txt and mainapp.txt, so 2000
            // small files give 2003.
            if (count != _data.SmallFiles + 3) throw new InvalidOperationException($"publish: {side} holds {count} objects, expected {_data.SmallFiles + 3}");
        }
    }

    public void Dispose()
    {
        // The client goes first, while the store it talks to is still up.
        _client.Dispose();
        _store.Dispose();
    }
}
