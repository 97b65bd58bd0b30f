/*
 * Runs BucketPublisher against a real S3-compatible store process and checks the order of uploads,
 * the headers, pruning, resuming after a cut, and refusals. Build packs the sources through the
 * CLI and writes a local release tree, Publish sends that tree to the store, and the tests then
 * read either the store's log or the objects themselves over plain HTTP. One temp tree per test
 * holds the sources, the store's data and the publisher's state folder, so a second Publish meets
 * what the first one left. Tests call ClearLog between runs so that the log covers a single run.
 */
using System.Net.Http.Headers;
using Amazon.Runtime;
using Amazon.S3;
using Kite.Engine.Assets;
using Kite.TestSupport;
using Kite.Tools.Publishing;
using Kite.Tools.Publishing.Bucket;

namespace Kite.Tools.Tests.Bucket;

/// <summary>Publishing into a real S3-compatible store: what goes up, in which order, and what a failure leaves.</summary>
public sealed class BucketPublishTests : IDisposable
{
    /// <summary>
    /// Must agree with the platform, tree and version that Build passes to Publisher.Publish. It
    /// ends in a slash because file keys are appended to it directly.
    /// </summary>
    const string Root = "android/production/3/";
    readonly TempTree _t = new();
    readonly S3Store _store;
    /// <summary>
    /// The prefix "app" comes first in every stored key, so mainapp.txt is logged as
    /// app/android/production/3/mainapp.txt.
    /// </summary>
    readonly BucketAddress _to = BucketAddress.Parse($"s3://{S3Store.Bucket}/app");

    public BucketPublishTests() => _store = new S3Store(_t["store"]);

    /// <summary>
    /// The store process ends first, because its data directory lies inside the tree.
    /// </summary>
    public void Dispose() { _store.Dispose(); _t.Dispose(); }

    string Source(string name = "src")
    {
        var src = SamplePack.Write(_t, name);
        return src;
    }

    /// <summary>Packs the source as the main app beside a sub app that stays the same, and writes the local release tree as the CLI does.</summary>
    string Build(string src, string? extraRawFile = null, byte[]? extraRaw = null)
    {
        // src is a full path while Write takes one relative to the tree, hence the conversion.
        // extraRaw must be given whenever extraRawFile is.
        if (extraRawFile is not null) _t.Write($"{Path.GetRelativePath(_t.Root, src)}/raw/{extraRawFile}", extraRaw!);
        // A new folder for each build keeps files of an earlier build out of the next one.
        var packs = _t["packs-" + Guid.NewGuid().ToString("N")[..8]];
        // The sub app is written once and reused, so a second build in the same test has the same
        // ch_002 and the plan can skip it.
        var sub = Directory.Exists(_t["sub"]) ? _t["sub"] : SamplePack.Write(_t, "sub");
        foreach (var (id, from) in new[] { ("mainapp", src), ("ch_002", sub) })
        {
            var r = KiteCli.Run("pack", from, "--id", id, packs);
            Assert.True(r.Code == 0, r.Err);
        }
        return Publisher.Publish(packs, "android", "production", 3, _t["site-" + Guid.NewGuid().ToString("N")[..8]]);
    }

    /// <summary>
    /// Sizes are in bytes: 16L &lt;&lt; 20 is 16 MiB and the part size is 5 MiB. A test lowers the
    /// threshold to make a smaller file go up in parts.
    /// </summary>
    IReadOnlyList<PlanStep> Publish(string root, bool prune = false, bool dryRun = false, StringWriter? output = null, long threshold = 16L << 20, int concurrency = 8)
    {
        using var client = Client();
        // Client and publisher are new for each call, but the state folder is the same one, which
        // lets a later run continue an earlier one.
        var publisher = new BucketPublisher(client, _store.Endpoint, _t["state"], output ?? new StringWriter())
        { MultipartThreshold = threshold, PartSize = 5L << 20, Concurrency = concurrency };
        return publisher.Publish(root, _to, Root, prune, dryRun);
    }

    /// <summary>
    /// With no retries a cut connection fails at the first error instead of being tried again
    /// against a dead store. Path style keeps the bucket name out of the host, which is a bare
    /// loopback address.
    /// </summary>
    AmazonS3Client Client(string accessKey = S3Store.AccessKey, string secretKey = S3Store.SecretKey) => new(
        new BasicAWSCredentials(accessKey, secretKey),
        new AmazonS3Config
        {
            ServiceURL = _store.Endpoint, ForcePathStyle = true, AuthenticationRegion = "us-east-1", MaxErrorRetry = 0,
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
        });

    /// <summary>
    /// Gives -1 when the key was never stored, so callers check for that before they compare
    /// positions.
    /// </summary>
    static int IndexOf(List<string> log, string key) => log.IndexOf("app/" + Root + key);

    [Fact]
    public void A_release_goes_up_payload_first_and_the_main_index_last_then_only_what_changed()
    {
        var src = Source();
        var first = Build(src);
        Publish(first);
        var log = _store.Log;
        var indexes = new[] { "ch_002.txt", "mainapp.txt" }.Select(k => IndexOf(log, k)).ToList();
        Assert.All(indexes, i => Assert.True(i >= 0));
        // Being the last entry means that a device can't see the new main index before everything
        // it names is up.
        Assert.Equal(log.Count - 1, IndexOf(log, "mainapp.txt"));
        var firstIndex = indexes.Min();
        Assert.All(log.Take(firstIndex), k => Assert.DoesNotMatch(@"/(mainapp|ch_002)\.txt$", k));
        // One log entry per file holds only while each file goes up whole; an upload in parts
        // would add "part N" lines to the count.
        Assert.Equal(Directory.EnumerateFiles(first, "*", SearchOption.AllDirectories).Count(), log.Count);
        // Every digest goes up after its archive.
        foreach (var archive in new[] { "mainapp.zip", "ch_002.zip", "lua.zip" })
            Assert.True(IndexOf(log, archive) < IndexOf(log, archive + ".txt"));

        // One text of the main app changed: its file, the archive holding it, that digest, the main index.
        _store.ClearLog();
        _t.Write("src/raw/readme.txt", "a newer readme");
        var second = Build(src);
        var plan = Publish(second);
        var changed = _store.Log;
        Assert.Equal(["app/" + Root + "mainappraw.zip", "app/" + Root + "mainappraw/readme.txt"], changed.Take(2).Order()); // at the same time
        // Compared unsorted, because here the order is the rule: the digest follows its archive
        // and the main index closes the run. ch_002.txt is absent since the sub app did not
        // change.
        Assert.Equal(["app/" + Root + "mainappraw.zip.txt", "app/" + Root + "mainapp.txt"], changed.Skip(2));
        Assert.Equal(4, plan.Count(s => s.Kind == StepKind.Upload));

        // Nothing changed: nothing goes up.
        _store.ClearLog();
        // The source is packed again into new folders, so neither a new path nor a later build
        // time may count as a change.
        Publish(Build(src));
        Assert.Empty(_store.Log);
    }

    [Fact]
    public async Task Objects_carry_a_content_type_and_a_cache_policy_a_CDN_can_follow()
    {
        Publish(Build(Source()));
        using var http = new HttpClient();
        // Indexes and digests keep their names while their content changes, so caches must ask
        // again each time; payload files may be kept for a year (365 x 86400 = 31536000 seconds).
        foreach (var (key, type, cache) in new[]
        {
            ("mainapp.txt", "text/plain", "no-cache"),
            ("mainapp.zip.txt", "text/plain", "no-cache"),
            ("mainapp.zip", "application/zip", "public, max-age=31536000"),
            ("mainappraw/readme.txt", "text/plain", "public, max-age=31536000"),
            ("ch_002/comm.unity3d", "application/octet-stream", "public, max-age=31536000"),
        })
        {
            // The address a device asks, with its cache-busting query.
            using var r = await http.GetAsync($"{_store.Endpoint}/{S3Store.Bucket}/app/{Root}{key}?ran=20270103");
            Assert.True(r.IsSuccessStatusCode, $"{key}: {r.StatusCode}");
            Assert.Equal(type, r.Content.Headers.ContentType?.MediaType);
            // Comparing parsed values leaves spacing and the order of directives out of it.
            Assert.Equal(CacheControlHeaderValue.Parse(cache), r.Headers.CacheControl);
        }
    }

    [Fact]
    public async Task Prune_removes_what_the_release_left_only_after_the_indexes_and_a_dry_run_changes_nothing()
    {
        var src = Source();
        _t.Write("src/raw/old.txt", "only in the first release");
        Publish(Build(src));
        File.Delete(_t["src/raw/old.txt"]);
        var second = Build(src);

        _store.ClearLog();
        var dry = new StringWriter();
        var plan = Publish(second, prune: true, dryRun: true, output: dry);
        // The log records stores but no deletions. That the dry run removed nothing shows further
        // down, where old.txt can still be read.
        Assert.Empty(_store.Log);
        Assert.Contains($"remove app/{Root}mainappraw/old.txt (no longer in the release)", dry.ToString());
        Assert.Contains($"upload app/{Root}mainapp.txt (changed)", dry.ToString());
        Assert.Contains($"skip app/{Root}ch_002.txt (unchanged)", dry.ToString());

        Publish(second); // without --prune the old file stays for devices still on the earlier index
        Assert.Equal("only in the first release", Get("mainappraw/old.txt"));

        _store.ClearLog();
        // Skipped steps are filtered out. Plan keys are relative to the release root, unlike the
        // full keys in the log.
        var pruned = Publish(second, prune: true).Where(s => s.Kind is StepKind.Upload or StepKind.Remove).Select(s => s.Key).ToList();
        Assert.Empty(_store.Log); // the indexes went up in the run before
        Assert.Equal(["mainappraw/old.txt"], pruned);
        // The run above had nothing to upload, so it can't show the order. Here the remote side
        // holds only old.txt, which makes every local file an upload and old.txt the one removal.
        var withUploads = BucketPlan.Build(BucketPlan.ReadLocalTree(second), new Dictionary<string, RemoteObject>
            { ["mainappraw/old.txt"] = new(5, null) }, prune: true);
        Assert.Equal("mainappraw/old.txt", withUploads[^1].Key); // removals come after every upload, the main index included
        using var http = new HttpClient();
        Assert.Equal(System.Net.HttpStatusCode.NotFound,
            (await http.GetAsync($"{_store.Endpoint}/{S3Store.Bucket}/app/{Root}mainappraw/old.txt")).StatusCode);
    }

    [Fact]
    public async Task A_cut_upload_leaves_the_earlier_release_and_the_next_run_resumes_its_parts()
    {
        var src = Source();
        Publish(Build(src));
        var earlierIndex = Get("mainapp.txt");

        // 23 MiB in parts of 5 MiB makes five parts, four full ones and one of 3 MiB. The fixed
        // seed gives the same bytes on each run.
        var big = new byte[23 << 20];
        new Random(7).NextBytes(big); // does not compress: the raw archive is as big
        var root = Build(src, "movie.bin", big);
        _store.ClearLog();
        // Started before Publish, which blocks this thread until it fails. After 60 seconds the
        // store is killed whatever the log says, so the task can't wait for ever.
        var cut = Task.Run(() =>
        {
            // Cut the connection once the store holds two parts of the big archive.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (_store.Log.Count(l => l.StartsWith("part", StringComparison.Ordinal)) < 2 && DateTime.UtcNow < until) Thread.Sleep(5);
            _store.Kill();
        });
        // One request at a time, so that the cut falls in the archive's parts.
        var failure = Assert.Throws<BucketPublishException>(() => Publish(root, threshold: 8L << 20, concurrency: 1));
        // Kill must have finished before Restart, since both change the store's process; awaiting
        // also brings up any error from the task.
        await cut;
        Assert.Equal(BucketPublishException.EarlierRelease, failure.ExitCode);
        Assert.Contains("devices still see the earlier release", failure.Message);

        // Port and data directory stay the same, so the endpoint still holds and the parts stored
        // before the cut are still there.
        _store.Restart();
        Assert.Equal(earlierIndex, Get("mainapp.txt"));
        _store.ClearLog();
        var output = new StringWriter();
        Publish(root, output: output, threshold: 8L << 20);
        Assert.Contains("parts are already up", output.ToString());
        // The archive and the single file are 5 parts each; the archive's first ones were up before the cut and
        // are not sent again (the answer for the last of them may have been cut, which sends that one again).
        Assert.InRange(_store.Log.Count(l => l.StartsWith("part", StringComparison.Ordinal)), 5, 9);
        // Comparing the whole content shows that parts from two runs were joined in the right
        // order.
        Assert.Equal(PackIndex.Md5Hex(big), PackIndex.Md5Hex(GetBytes("mainappraw/movie.bin")));
        Assert.NotEqual(earlierIndex, Get("mainapp.txt"));
    }

    [Fact]
    public void Refused_credentials_and_a_missing_bucket_change_nothing_and_say_so()
    {
        var root = Build(Source());
        using var wrong = Client("SOMEONE", "ELSE");
        var refused = Assert.Throws<BucketPublishException>(() =>
            new BucketPublisher(wrong, _store.Endpoint, _t["state"], new StringWriter()).Publish(root, _to, Root, false, false));
        Assert.Equal(BucketPublishException.EarlierRelease, refused.ExitCode);
        Assert.Contains("refused the credentials", refused.Message);

        using var client = Client();
        var missing = Assert.Throws<BucketPublishException>(() =>
            new BucketPublisher(client, _store.Endpoint, _t["state"], new StringWriter()).Publish(root, BucketAddress.Parse("s3://no-such-bucket/x"), Root, false, false));
        Assert.Contains("the bucket does not exist", missing.Message);
        // The store is new for this test, so an empty log covers both attempts.
        Assert.Empty(_store.Log);
    }

    [Theory]
    [InlineData("s3://Releases/x", "is not a bucket name")]
    [InlineData("http://releases/x", "--to must be s3://BUCKET/PREFIX")]
    [InlineData("s3://releases/a/../b", "'..' segment")]
    public void A_bad_address_is_a_usage_error(string to, string message)
    {
        // The packs folder is never created, so the address has to be refused before its absence
        // is. Exit code 2 marks a usage error.
        var r = KiteCli.Run("publish", _t["packs"], "--platform", "android", "--tree", "production", "--version", "3", "--to", to);
        Assert.Equal(2, r.Code);
        Assert.Contains(message, r.Err);
    }

    string Get(string key) => System.Text.Encoding.UTF8.GetString(GetBytes(key));

    /// <summary>
    /// Reads without credentials, as a device would. A missing object throws, so a test that
    /// expects 404 makes its own request.
    /// </summary>
    byte[] GetBytes(string key)
    {
        using var http = new HttpClient();
        return http.GetByteArrayAsync($"{_store.Endpoint}/{S3Store.Bucket}/app/{Root}{key}").Result;
    }
}
