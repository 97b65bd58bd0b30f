/*
 * Compares a local tree with what a bucket holds under one key root and sends the difference in
 * ordered batches. Publish lists the store, has BucketPlan build the steps, and runs each batch in
 * parallel, waiting for it to end before the next one starts. Carry does one step and tags a store
 * failure with its key, and Failed turns that into an exit code from the indexes finished so far.
 * Store requests go through Retry. Large files go through SendParts, whose progress is kept on
 * disk in a MultipartState that the part threads share under a lock.
 */
using System.Net;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Kite.Engine.Logging;

namespace Kite.Tools.Publishing.Bucket;

/// <summary>
/// Puts a release tree (what <see cref="Publisher"/> writes for one platform, tree and version) into a bucket in
/// <see cref="BucketPlan"/>'s order, sending only what changed. Big archives go up in parts that a cut run
/// resumes. A failure says, by its exit code, what a device now sees there.
/// </summary>
public sealed class BucketPublisher(IAmazonS3 client, string storeName, string stateDir, TextWriter output)
{
    /// <summary>Files from this size up go in parts; each part is retried on its own and kept across runs.</summary>
    public long MultipartThreshold { get; init; } = 16L << 20;
    /// <summary>
    /// Each part is held in memory whole while it is sent, so one file takes up to Concurrency
    /// times PartSize, 64 MiB with the defaults, and big files in the same batch add to that.
    /// </summary>
    public long PartSize { get; init; } = 8L << 20;
    /// <summary>Attempts of one request before the run gives up (the client retries within each attempt too).</summary>
    public int Attempts { get; init; } = 3;
    /// <summary>Requests in flight at once while files (or the parts of one file) go up.</summary>
    public int Concurrency { get; init; } = 8;

    public IReadOnlyList<PlanStep> Publish(string localRoot, BucketAddress to, string releaseRoot, bool prune, bool dryRun)
    {
        // Keys are joined without a separator, so releaseRoot must end in a slash, as
        // Publisher.RootOf returns it.
        var keyRoot = to.Prefix + releaseRoot;
        var local = BucketPlan.ReadLocalTree(localRoot);
        Dictionary<string, RemoteObject> remote;
        try { remote = ListRemote(to.Bucket, keyRoot); }
        catch (Exception ex) when (ex is AmazonServiceException or HttpRequestException or IOException)
        {
            // Listing only reads, so a failure here can promise that the bucket is untouched.
            throw new BucketPublishException(BucketPublishException.EarlierRelease, $"{to}: {Describe(ex)}; nothing was changed", ex);
        }
        var plan = BucketPlan.Build(local, remote, prune);
        // A dry run has listed the real bucket by now, so its lines show the actual plan, skipped
        // and kept files included.
        if (dryRun)
        {
            foreach (var s in plan) output.WriteLine($"{Word(s.Kind)} {keyRoot}{s.Key} ({s.Reason})");
            output.WriteLine(Summary(plan, "would be"));
            return plan;
        }

        // Both are updated only between batches, on this thread, so they need no lock and count
        // nothing that is still under way.
        var indexesUp = new List<string>();
        var mainUp = false;
        foreach (var batch in Batches(plan))
        {
            try
            {
                // Blocks until the whole batch is done. After a failure no further steps are
                // started, but those already running finish first.
                Parallel.ForEach(batch, new ParallelOptions { MaxDegreeOfParallelism = batch.Count == 1 ? 1 : Concurrency },
                    step => Carry(to.Bucket, keyRoot, step));
            }
            catch (AggregateException all) when (all.InnerExceptions[0] is StepFailed failed)
            {
                // Several steps can fail together; the first in the aggregate is the one reported.
                throw Failed(failed.Key, failed.InnerException!, indexesUp, mainUp);
            }
            foreach (var step in batch)
            {
                // Signatures are left out because sending one replaces no index. Batches gives
                // each index a batch of its own, so a failed batch cannot hide an index that did
                // go up.
                if (step is not { Kind: StepKind.Upload, Object: { Role: not ObjectRole.Payload, IsSignature: false } index }) continue;
                indexesUp.Add(step.Key);
                mainUp |= index.Role == ObjectRole.MainAppIndex;
            }
        }
        output.WriteLine(Summary(plan, "were"));
        return plan;
    }

    /// <summary>
    /// Steps that may run at the same time: every archive and single file, then every digest, then each index on its
    /// own in the plan's order (the main app's last), then the removals.
    /// </summary>
    static IEnumerable<List<PlanStep>> Batches(IReadOnlyList<PlanStep> plan)
    {
        // Skipped and kept steps need no request and drop out here; they still count in the
        // summary.
        var work = plan.Where(s => s.Kind is StepKind.Upload or StepKind.Remove).ToList();
        bool Digest(PlanStep s) => s.Key.EndsWith(".zip.txt", StringComparison.Ordinal);
        var payload = work.Where(s => s.Object?.Role == ObjectRole.Payload).ToList();
        if (payload.Any(s => !Digest(s))) yield return payload.Where(s => !Digest(s)).ToList();
        if (payload.Any(Digest)) yield return payload.Where(Digest).ToList();
        var rest = work.Where(s => s.Object?.Role != ObjectRole.Payload).ToList();
        // Steps up to the last upload or unsigned-signature removal run singly to hold the plan's
        // order; what follows can run together. With index, removal marked UnsignedReason, index,
        // removal, removal, lastIndex is 2, giving three batches of one and one of two. With no
        // such step it is -1 and all of the rest forms one batch.
        var lastIndex = rest.FindLastIndex(s => s.Object is not null || s.Reason == BucketPlan.UnsignedReason);
        foreach (var step in rest.Take(lastIndex + 1)) yield return [step];
        if (lastIndex + 1 < rest.Count) yield return rest.Skip(lastIndex + 1).ToList();
    }

    /// <summary>
    /// Runs on several threads at once. Only store and I/O failures are wrapped with their key; any
    /// other exception reaches Publish's caller inside the AggregateException.
    /// </summary>
    void Carry(string bucket, string keyRoot, PlanStep step)
    {
        var key = keyRoot + step.Key;
        try
        {
            if (step.Kind == StepKind.Upload)
            {
                Say($"upload {key} ({step.Reason}, {step.Object!.Size} bytes)");
                Upload(bucket, key, step.Object);
            }
            else
            {
                Say($"remove {key} ({step.Reason})");
                Retry(() => client.DeleteObjectAsync(bucket, key).GetAwaiter().GetResult());
            }
        }
        catch (Exception ex) when (IsStoreFailure(ex)) { throw new StepFailed(key, ex); }
    }

    /// <summary>
    /// Carries the full key across Parallel.ForEach, which would otherwise hand Publish an
    /// exception that does not say which object failed.
    /// </summary>
    sealed class StepFailed(string key, Exception inner) : Exception(inner.Message, inner)
    {
        public string Key { get; } = key;
    }

    void Say(string line) { lock (output) output.WriteLine(line); }

    /// <summary>
    /// IOException also covers local reads, so a file that vanished or shrank during the run is
    /// reported with an exit code like a store failure.
    /// </summary>
    static bool IsStoreFailure(Exception ex) => ex is AmazonServiceException or HttpRequestException or IOException;

    /// <summary>
    /// mainUp is tested first because the main index is in indexesUp too. An empty list gives 3, a
    /// list without the main index gives 4, and one with it gives 5. The index that failed is not
    /// in the list, since it is added only after its batch succeeds.
    /// </summary>
    static BucketPublishException Failed(string key, Exception ex, List<string> indexesUp, bool mainUp)
    {
        var what = Describe(ex);
        if (mainUp)
            return new BucketPublishException(BucketPublishException.NewReleaseNotPruned,
                $"{key}: {what}; the new release is up in full, but files of the earlier one are left", ex);
        if (indexesUp.Count == 0)
            return new BucketPublishException(BucketPublishException.EarlierRelease,
                $"{key}: {what}; no index was replaced, so devices still see the earlier release (run again to finish)", ex);
        return new BucketPublishException(BucketPublishException.PartlyNew,
            $"{key}: {what}; these packs are new: {string.Join(", ", indexesUp)}; the rest, the main app included, are as before (run again to finish)", ex);
    }

    static string Word(StepKind kind) => kind switch
    {
        StepKind.Upload => "upload", StepKind.Skip => "skip", StepKind.Remove => "remove", _ => "keep",
    };

    /// <summary>
    /// Counts the plan, not the requests made. The two agree after a real run because Publish gets
    /// there only when no step has failed.
    /// </summary>
    static string Summary(IReadOnlyList<PlanStep> plan, string verb) =>
        $"{plan.Count(s => s.Kind == StepKind.Upload)} files {verb} uploaded, {plan.Count(s => s.Kind == StepKind.Skip)} unchanged, " +
        $"{plan.Count(s => s.Kind == StepKind.Remove)} removed, {plan.Count(s => s.Kind == StepKind.Keep)} kept";

    /// <summary>
    /// Returns the objects under keyRoot by the rest of their key, the form in which plan steps
    /// name them. A size the store leaves out becomes -1, which no file length equals.
    /// </summary>
    Dictionary<string, RemoteObject> ListRemote(string bucket, string keyRoot)
    {
        var found = new Dictionary<string, RemoteObject>(StringComparer.Ordinal);
        // A null token asks for the first page; each truncated page supplies the token for the
        // next.
        string? token = null;
        do
        {
            var page = Retry(() => client.ListObjectsV2Async(new ListObjectsV2Request
            {
                BucketName = bucket, Prefix = keyRoot, ContinuationToken = token,
            }).GetAwaiter().GetResult());
            foreach (var o in page.S3Objects ?? [])
            {
                if (o.Key is null || !o.Key.StartsWith(keyRoot, StringComparison.Ordinal)) continue;
                // Tags arrive in quotes. One with a dash costs an extra metadata request for that
                // object.
                var etag = (o.ETag ?? "").Trim('"');
                // A whole upload's tag is its MD5; one made of parts is not, so the MD5 we stored beside it holds.
                var md5 = etag.Contains('-') ? StoredMd5(bucket, o.Key) : etag.ToLowerInvariant();
                found[o.Key[keyRoot.Length..]] = new RemoteObject(o.Size ?? -1, md5);
            }
            token = page.IsTruncated == true ? page.NextContinuationToken : null;
        } while (token is not null);
        return found;
    }

    /// <summary>
    /// Reads back the "md5" metadata that Describe and Start attach on upload; null means that no
    /// MD5 is known for the object.
    /// </summary>
    string? StoredMd5(string bucket, string key)
    {
        var head = Retry(() => client.GetObjectMetadataAsync(bucket, key).GetAwaiter().GetResult());
        return head.Metadata?["md5"];
    }

    void Upload(string bucket, string key, BucketObject o)
    {
        // A file of exactly the threshold already goes in parts.
        if (o.Size >= MultipartThreshold) { UploadInParts(bucket, key, o); return; }
        Retry(() =>
        {
            // Opened inside the retried call so that each attempt sends from the first byte. A
            // stream shared between attempts would continue where the failed one stopped.
            using var stream = File.OpenRead(o.LocalPath);
            var request = new PutObjectRequest
            {
                BucketName = bucket, Key = key, InputStream = stream, AutoCloseStream = false,
                ContentType = o.ContentType, MD5Digest = Base64Md5(o.Md5), UseChunkEncoding = false,
            };
            Describe(request, o);
            return client.PutObjectAsync(request).GetAwaiter().GetResult();
        });
    }

    /// <summary>
    /// Start sets the same header and metadata for uploads in parts, so a change here belongs there
    /// too, and StoredMd5 depends on the metadata name.
    /// </summary>
    static void Describe(PutObjectRequest r, BucketObject o)
    {
        r.Headers.CacheControl = o.CacheControl;
        r.Metadata.Add("md5", o.Md5);
    }

    void UploadInParts(string bucket, string key, BucketObject o)
    {
        var statePath = MultipartState.PathFor(stateDir, storeName + "/" + bucket, key, o.Md5);
        var state = MultipartState.Read(statePath);
        if (state is not null && state.Parts.Count > 0)
            output.WriteLine($"resume {key}: {state.Parts.Count} parts are already up");
        // At most two rounds: a lost upload in round 0 starts over, while in round 1 the error
        // escapes. Other failures leave the state file in place for the next run to resume from.
        for (var round = 0; ; round++)
        {
            try
            {
                state ??= Start(bucket, key, o, statePath);
                SendParts(bucket, key, o, state, statePath);
                // The store wants the parts in ascending order, but they were recorded in whatever
                // order the parallel sends finished.
                Retry(() => client.CompleteMultipartUploadAsync(new CompleteMultipartUploadRequest
                {
                    BucketName = bucket, Key = key, UploadId = state.UploadId,
                    PartETags = state.Parts.OrderBy(p => p.Key).Select(p => new PartETag(p.Key, p.Value)).ToList(),
                }).GetAwaiter().GetResult());
                // Removed only once the store has joined the parts; before that, the file holds
                // the upload id needed to resume.
                File.Delete(statePath);
                return;
            }
            catch (AmazonS3Exception ex) when (ex.ErrorCode == "NoSuchUpload" && round == 0)
            {
                // The store dropped the unfinished upload (expired or aborted): start it again once.
                output.WriteLine($"{key}: the store no longer holds the unfinished upload; starting it again");
                // The recorded parts belong to the lost upload id, so file and object are dropped
                // together and Start begins with an empty list.
                File.Delete(statePath);
                state = null;
            }
        }
    }

    /// <summary>
    /// Content type, cache header and metadata are given here because the part requests carry none
    /// of them. The id is saved before any part is sent, so a run cut early can still resume.
    /// </summary>
    MultipartState Start(string bucket, string key, BucketObject o, string statePath)
    {
        var request = new InitiateMultipartUploadRequest { BucketName = bucket, Key = key, ContentType = o.ContentType };
        request.Headers.CacheControl = o.CacheControl;
        request.Metadata.Add("md5", o.Md5);
        var started = Retry(() => client.InitiateMultipartUploadAsync(request).GetAwaiter().GetResult());
        var state = new MultipartState { UploadId = started.UploadId };
        state.Write(statePath);
        return state;
    }

    void SendParts(string bucket, string key, BucketObject o, MultipartState state, string statePath)
    {
        // Rounds up: 20 MiB in parts of 8 MiB gives 3, and 16 MiB gives exactly 2.
        var count = (int)((o.Size + PartSize - 1) / PartSize);
        using var file = File.OpenHandle(o.LocalPath);
        // Parallel.For wraps failures in an aggregate. Rethrowing the first one lets UploadInParts
        // recognise NoSuchUpload and Carry recognise a store failure.
        try { SendParts(file, bucket, key, o, state, statePath, count); }
        catch (AggregateException all) { System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(all.InnerExceptions[0]); }
    }

    void SendParts(Microsoft.Win32.SafeHandles.SafeFileHandle file, string bucket, string key, BucketObject o, MultipartState state, string statePath, int count)
    {
        // Part numbers start at 1 and the upper bound is exclusive. The threads can share one file
        // handle because each read names its own offset.
        Parallel.For(1, count + 1, new ParallelOptions { MaxDegreeOfParallelism = Concurrency }, n =>
        {
            // For a 20 MiB file in parts of 8 MiB, part 3 starts at 16 MiB and its buffer is the
            // remaining 4 MiB.
            var offset = (n - 1) * PartSize;
            var buffer = new byte[Math.Min(PartSize, o.Size - offset)];
            // A read may return fewer bytes than asked for, so it repeats until the buffer is
            // full; zero bytes means the file ended early.
            for (var read = 0; read < buffer.Length;)
                read += RandomAccess.Read(file, buffer.AsSpan(read), offset + read) is > 0 and var r ? r : throw new IOException($"{o.LocalPath}: shorter than it was");
            var md5 = Kite.Engine.Assets.PackIndex.Md5Hex(buffer);
            // A part the store holds counts only if it is this part's bytes.
            lock (state)
                if (state.Parts.TryGetValue(n, out var held) && held.Equals(md5, StringComparison.OrdinalIgnoreCase)) return;
            // Sent outside the lock, or the parts would go one at a time. Each attempt wraps the
            // buffer in a new stream and so starts at its beginning.
            var sent = Retry(() => client.UploadPartAsync(new UploadPartRequest
            {
                BucketName = bucket, Key = key, UploadId = state.UploadId, PartNumber = n,
                InputStream = new MemoryStream(buffer, writable: false), PartSize = buffer.Length,
                MD5Digest = Base64Md5(md5), UseChunkEncoding = false,
            }).GetAwaiter().GetResult());
            // The lock covers the write too, because serializing the dictionary while another
            // thread adds to it would fail. Saving after each part means a cut run loses only the
            // parts in flight.
            lock (state)
            {
                state.Parts[n] = (sent.ETag ?? md5).Trim('"');
                state.Write(statePath);
            }
        });
    }

    /// <summary>
    /// The digest header takes the 16 raw bytes in Base64, not the 32 hex digits.
    /// </summary>
    static string Base64Md5(string hex) => Convert.ToBase64String(Convert.FromHexString(hex));

    /// <summary>Retries what a cut connection or a busy store fails; a refusal (credentials, missing bucket) fails at once.</summary>
    T Retry<T>(Func<T> call)
    {
        // With 3 attempts it waits 200 ms, then 400 ms, and the third failure leaves with its type
        // unchanged, which callers' filters rely on. The call must be repeatable from its start.
        for (var attempt = 1; ; attempt++)
        {
            try { return call(); }
            catch (Exception ex) when (attempt < Attempts && Transient(ex))
            {
                Log.Warning($"publish: {Describe(ex)}; trying again ({attempt}/{Attempts - 1})");
                Thread.Sleep(200 * attempt);
            }
        }
    }

    /// <summary>
    /// The arms are tried in order, so a listed refusal is final even if it wraps a connection
    /// error. Other statuses below 500 are retried only when they wrap one.
    /// </summary>
    static bool Transient(Exception ex) => ex switch
    {
        AmazonServiceException s when s.StatusCode is HttpStatusCode.Forbidden or HttpStatusCode.NotFound
            or HttpStatusCode.BadRequest or HttpStatusCode.Unauthorized => false,
        AmazonServiceException s when s.StatusCode >= HttpStatusCode.InternalServerError => true,
        AmazonServiceException s when s.InnerException is HttpRequestException or IOException => true,
        HttpRequestException or IOException => true,
        _ => false,
    };

    /// <summary>
    /// Specific S3 codes come before the general service arms, which would match them as well.
    /// </summary>
    static string Describe(Exception ex) => ex switch
    {
        AmazonS3Exception { ErrorCode: "NoSuchBucket" } => "the bucket does not exist",
        AmazonS3Exception { ErrorCode: "InvalidAccessKeyId" or "SignatureDoesNotMatch" or "AccessDenied" or "InvalidToken" or "ExpiredToken" } s =>
            $"the store refused the credentials ({s.ErrorCode})",
        AmazonServiceException { InnerException: { } inner } when inner is HttpRequestException or IOException => $"the connection failed ({inner.Message})",
        AmazonServiceException s when !string.IsNullOrEmpty(s.ErrorCode) => $"{s.ErrorCode}: {s.Message}",
        _ => ex.Message,
    };
}
