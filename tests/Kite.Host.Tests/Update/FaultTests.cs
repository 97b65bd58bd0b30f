/*
 * Runs the updater against a test server that fails, cuts or alters its answers, then checks what
 * is left on disk. A typical test publishes and installs one version, publishes the next, sets a
 * fault or tampers with the published tree, expects a single failure outcome and compares the
 * installed files with the old index; several then lift the fault and expect the new version
 * whole. Update goes file by file, DownloadSonApp fetches whole archives, and InBackground drives
 * the background download. A fault or tampering step must follow the Publish call it applies to.
 * Each test starts its own UpdateScenario, so tests share only constants and the two signing key
 * pairs.
 */
using System.Globalization;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kite.Host.Script;
using Kite.Host.Shell;
using Kite.Host.Resources;
using Kite.Engine.Assets;
using Kite.Engine.Core;
using Kite.Host.Update;
using Kite.Host.Update.CustomDownloader;

namespace Kite.Host.Tests.Update;

/// <summary>
/// What a broken server or a full disk does to an update: the failure callback and the launch records, and an
/// installed tree that is still exactly the last index applied whole. Once the fault is gone the next update
/// installs the new content.
/// </summary>
public sealed class FaultTests
{
    /// <summary>
    /// The last column picks the expected records. With the index broken the update stops before it
    /// knows whether anything changed; with the index fetched it has begun, so its start and
    /// failure are both recorded.
    /// </summary>
    public static TheoryData<string, string, Fault, bool> FileByFileFaults => new()
    {
        // row, file under the version root, fault, whether the index itself was fetched
        { "index 404", "mainapp.txt", Fault.NotFound, false },
        { "index 500", "mainapp.txt", Fault.ServerError, false },
        { "index reset mid-body", "mainapp.txt", Fault.ResetMidBody, false },
        { "index truncated", "mainapp.txt", Fault.Truncated, false },
        { "file 404", "mainappraw/data/f001.txt", Fault.NotFound, true },
        { "file 500", "mainappraw/data/f001.txt", Fault.ServerError, true },
        { "file reset mid-body", "mainappraw/data/f001.txt", Fault.ResetMidBody, true },
        { "file truncated", "mainappraw/data/f001.txt", Fault.Truncated, true },
        { "file damaged, status 200", "mainappraw/data/f001.txt", Fault.Damaged, true },
        { "index trickles", "mainapp.txt", Fault.Trickle, false },
        { "index without end", "mainapp.txt", Fault.Endless, false },
        { "file trickles", "mainappraw/data/f001.txt", Fault.Trickle, true },
        { "file without end", "mainappraw/data/f001.txt", Fault.Endless, true },
    };

    /// <summary>
    /// Installs version 12 without a fault, then tries version 13 with one broken address. The
    /// installed index text and the files must still be version 12's, and the same update must
    /// succeed once the fault is lifted.
    /// </summary>
    [Theory]
    [MemberData(nameof(FileByFileFaults))]
    public async Task A_file_by_file_update_under_a_fault_keeps_the_installed_pack(string row, string file, Fault fault, bool indexFetched)
    {
        // The row text only labels the case in the test output; the discard marks the parameter as
        // used.
        _ = row;
        await using var s = await UpdateScenario.StartAsync();
        // Trickle and Endless answers never finish by themselves, so the transfer has to hit a
        // limit. The lowered limits keep that wait to seconds.
        TightLimits(s.Rig.Settings);
        var v1 = s.Publish("mainapp", 12, salt: "v1");
        Assert.Equal(["complete:mainapp"], s.Update());
        var v1Index = s.LocalIndex("mainapp");
        var v2 = s.Publish("mainapp", 13, salt: "v2");
        // The install of version 12 wrote records and events too. They are cleared so that the
        // assertions below see only what the failing update leaves.
        s.ClearRecords();
        s.Rig.Events.Sent.Clear();
        // Faults are keyed by the path under the server's root, here for instance
        // android/test/13/mainapp.txt, so the other files of version 13 are still served properly.
        s.Server.Faults["android/test/13/" + file] = fault;

        Assert.Equal(["fail:mainapp"], s.Update(version: 13));

        // Three records and the event list tell the two failures apart. A lost index gives
        // mainapptxt "failed" and no events; a lost file gives mainapptxt "success", need_update
        // "yes", update_status "failed" and the pair update_start, update_fail.
        Assert.Equal(indexFetched ? "success" : "failed", s.Rig.Record("mainapptxt"));
        Assert.Equal(indexFetched ? "yes" : "", s.Rig.Record("need_update"));
        Assert.Equal(indexFetched ? "failed" : "", s.Rig.Record("update_status"));
        Assert.Equal(indexFetched ? ["update_start", "update_fail"] : [], s.Rig.Events.Names);
        // Both checks are needed: the index text shows which version the pack claims to be, and
        // Mismatches compares the files themselves with the digests of version 12.
        Assert.Equal(v1Index, s.LocalIndex("mainapp"));
        Assert.Empty(PackSource.Mismatches(s.Rig.P, v1));
        // A download is written beside its target under the same name plus "_". This assertion
        // covers the damaged case alone: its bytes arrived in full but fail the digest.
        if (fault == Fault.Damaged) Assert.False(File.Exists(Path.Combine(s.Rig.P, file + "_")), "the damaged download is deleted");

        s.Server.Faults.Clear();
        s.ClearRecords();
        Assert.Equal(["complete:mainapp"], s.Update(version: 13));
        Assert.Empty(PackSource.Mismatches(s.Rig.P, v2));
        // After a complete update no "_" file may remain, including those the failed try could
        // have left behind.
        Assert.Empty(Directory.EnumerateFiles(s.Rig.P, "*_", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Points the updater at a local port where nothing listens, so the connection itself is
    /// refused and no HTTP status ever arrives. It must end as a failed index fetch and leave the
    /// installed pack alone.
    /// </summary>
    [Fact]
    public async Task An_unreachable_server_fails_the_probe()
    {
        await using var s = await UpdateScenario.StartAsync();
        var v1 = s.Publish("mainapp", 12);
        Assert.Equal(["complete:mainapp"], s.Update());
        s.ClearRecords();
        s.UseMirrors(($"http://127.0.0.1:{ClosedPort()}/", "/", ""));

        Assert.Equal(["fail:mainapp"], s.Update());

        Assert.Equal("failed", s.Rig.Record("mainapptxt"));
        Assert.Empty(PackSource.Mismatches(s.Rig.P, v1));
    }

    /// <summary>
    /// The row text is more than a label here: the test looks for the prefix "digest file 404" and
    /// then also swaps an archive. Renaming that row would silently drop this step and its extra
    /// assertion.
    /// </summary>
    public static TheoryData<string, string, Fault> WholePackFaults => new()
    {
        { "archive 404", "ch_002raw.zip", Fault.NotFound },
        { "archive 500", "ch_002raw.zip", Fault.ServerError },
        { "archive reset mid-body", "ch_002.zip", Fault.ResetMidBody },
        { "archive truncated", "ch_002raw.zip", Fault.Truncated },
        { "archive damaged, status 200", "ch_002raw.zip", Fault.Damaged },
        { "index 404", "ch_002.txt", Fault.NotFound },
        { "digest file 404, archive damaged", "ch_002lua.zip.txt", Fault.NotFound },
        { "archive trickles", "ch_002.zip", Fault.Trickle },
        { "archive without end", "ch_002raw.zip", Fault.Endless },
        { "archive longer than its digest", "ch_002raw.zip", Fault.Padded },
        { "digest file does not parse", "ch_002lua.zip.txt", Fault.NegativeSize },
        { "digest file trickles", "ch_002lua.zip.txt", Fault.Trickle },
        { "digest file without end", "ch_002raw.zip.txt", Fault.Endless },
        { "index trickles", "ch_002.txt", Fault.Trickle },
        { "index without end", "ch_002.txt", Fault.Endless },
    };

    /// <summary>
    /// Unlike the file by file test, this one accepts two end states after the failure: the old
    /// version intact, or the pack no longer counted as installed because unpacking had begun. A
    /// mix that still passes for installed is the outcome it rules out.
    /// </summary>
    [Theory]
    [MemberData(nameof(WholePackFaults))]
    public async Task A_whole_pack_download_under_a_fault_keeps_the_installed_pack(string row, string file, Fault fault)
    {
        await using var s = await UpdateScenario.StartAsync();
        TightLimits(s.Rig.Settings);
        var v1 = s.Publish("ch_002", 7, salt: "v1");
        Assert.Equal(["complete:ch_002"], s.DownloadSonApp("ch_002", 7));
        var v1Index = s.LocalIndex("ch_002");
        var v2 = s.Publish("ch_002", 8, salt: "v2");
        s.Server.Faults["android/test/8/" + file] = fault;
        // The digest row overwrites this archive on the server with version 7's: a readable zip
        // whose contents do not match version 8's index. Clearing the faults does not undo that,
        // so the good bytes are kept for the retry.
        var lua = s.ServerFile(8, "ch_002lua.zip");
        var goodLua = File.ReadAllBytes(lua);
        // Without a digest the archive cannot be checked before unpacking; the index check after it catches it.
        if (row.StartsWith("digest file 404", StringComparison.Ordinal)) File.Copy(s.ServerFile(7, "ch_002lua.zip"), lua, overwrite: true);

        Assert.Equal(["fail:ch_002"], s.DownloadSonApp("ch_002", 8));

        // Whole archives fetched before the fault stay for the digest short-cut of the next try; the broken one goes.
        Assert.DoesNotContain(Directory.EnumerateFiles(s.Rig.P), f => f.EndsWith(".part", StringComparison.Ordinal));
        // Applies to the rows that break an archive. Where a .txt file is broken the archives may
        // have arrived whole and are allowed to stay.
        if (file.EndsWith(".zip", StringComparison.Ordinal)) Assert.False(File.Exists(Path.Combine(s.Rig.P, file)));
        // The presence of the local index decides which end state is checked. If it is there, it
        // has to be version 7's, with each file it lists matching.
        if (File.Exists(Path.Combine(s.Rig.P, "ch_002.txt")))
        {
            Assert.Equal(v1Index, s.LocalIndex("ch_002"));
            Assert.Empty(PackSource.Mismatches(s.Rig.P, v1));
        }
        else
        {
            Assert.False(s.Rig.Updater.IsAppIsInstalled("ch_002")); // cut off while unpacking: not installed
        }
        // Unpacked files that fail their digest are not left behind.
        if (row.StartsWith("digest file 404", StringComparison.Ordinal))
            Assert.All(v2.Where(e => e.Key.StartsWith("lua/", StringComparison.Ordinal)), e => Assert.False(File.Exists(Path.Combine(s.Rig.P, e.Key)), e.Key));

        s.Server.Faults.Clear();
        File.WriteAllBytes(lua, goodLua);
        Assert.Equal(["complete:ch_002"], s.DownloadSonApp("ch_002", 8));
        Assert.Empty(PackSource.Mismatches(s.Rig.P, v2));
    }

    /// <summary>
    /// Each action runs after version 8 has been published and edits the served tree. The digests
    /// are recomputed to match the edits, so a plain digest comparison cannot be what refuses the
    /// pack; the path, the missing index line or the unpacked size has to be.
    /// </summary>
    public static TheoryData<string, bool, Action<UpdateScenario>> HostilePacks => new()
    {
        // row, whether the whole pack is fetched (else file by file), how version 8 of ch_002 is tampered with
        { "sub app archive holds the main app's scripts and the store", true,
            s => AddEntries(s, "ch_002lua.zip", ("lua/lua_game.unity3d", Evil), ("data.db", Evil)) },
        { "sub app archive and index both name the main app's scripts", true,
            s =>
            {
                AddEntries(s, "ch_002lua.zip", ("lua/lua_game.unity3d", Evil));
                AddIndexLine(s, "lua/lua_game.unity3d", Evil);
            } },
        { "archive entry the index does not list", true, s => AddEntries(s, "ch_002raw.zip", ("ch_002raw/data/extra.txt", Evil)) },
        { "archive unpacks past the setting", true,
            s =>
            {
                // The entry below unpacks to 1,048,576 bytes against a limit of 65,536, sixteen
                // times too much, while its zeros keep the archive itself small. The limit on
                // unpacked size is therefore what is tested, not one on the download.
                s.Rig.Settings.maxUnpackedBytes = 64 * 1024;
                var big = new byte[1024 * 1024]; // compresses to almost nothing
                AddEntries(s, "ch_002raw.zip", ("ch_002raw/data/f000.txt", big));
                // The oversized file is listed in the index as well; otherwise the pack could be
                // refused as holding an unlisted entry and the size limit would go untested.
                AddIndexLine(s, "ch_002raw/data/f000.txt", big);
            } },
        { "index names a file of another pack", false, s => AddIndexLine(s, "mainappraw/data/f000.txt", Evil) },
        { "index names the store", false, s => AddIndexLine(s, "data.db", Evil) },
        { "index names another pack's folder by a detour", false, s => AddIndexLine(s, "ch_002raw/../mainapp/x.unity3d", Evil) },
    };

    /// <summary>
    /// A recognisable content that no published file has. The test searches the whole install
    /// folder for these bytes, which finds them under whatever name they were written.
    /// </summary>
    static readonly byte[] Evil = "EVIL: not this pack's to write"u8.ToArray();

    /// <summary>
    /// Installs a main app and version 7 of ch_002, then offers a tampered version 8. Neither the
    /// main app's files nor the store may receive the foreign bytes, and a clean version 8 must
    /// install afterwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostilePacks))]
    public async Task A_pack_that_reaches_past_its_own_files_is_refused(string row, bool wholePack, Action<UpdateScenario> tamper)
    {
        _ = row;
        await using var s = await UpdateScenario.StartAsync();
        var main = s.Publish("mainapp", 12);
        Assert.Equal(["complete:mainapp"], s.Update());
        var v1 = s.Publish("ch_002", 7, salt: "v1");
        Assert.Equal(["complete:ch_002"], s.DownloadSonApp("ch_002", 7));
        var v1Index = s.LocalIndex("ch_002");
        s.Publish("ch_002", 8, salt: "v2");
        tamper(s);

        Assert.Equal(["fail:ch_002"], wholePack ? s.DownloadSonApp("ch_002", 8) : s.Update("ch_002", 8));

        // The search covers finished files and leftovers alike, in each subfolder. Comparing
        // lengths first avoids reading files that cannot match.
        Assert.DoesNotContain(Directory.EnumerateFiles(s.Rig.P, "*", SearchOption.AllDirectories),
            f => new FileInfo(f).Length == Evil.Length && File.ReadAllBytes(f).AsSpan().SequenceEqual(Evil));
        Assert.False(File.Exists(Path.Combine(s.Rig.P, "lua", "lua_game.unity3d")));
        Assert.Empty(PackSource.Mismatches(s.Rig.P, main));
        if (File.Exists(Path.Combine(s.Rig.P, "ch_002.txt")))
        {
            Assert.Equal(v1Index, s.LocalIndex("ch_002"));
            Assert.Empty(PackSource.Mismatches(s.Rig.P, v1));
        }
        else
        {
            Assert.False(s.Rig.Updater.IsAppIsInstalled("ch_002"));
        }

        // One row lowered this limit, and the clean pack below must not be judged by it. A new
        // UpdateSettings supplies the default.
        s.Rig.Settings.maxUnpackedBytes = new UpdateSettings().maxUnpackedBytes;
        // Publishing version 8 again replaces the tampered index and archives, so the install that
        // follows starts from an untouched tree.
        var v2 = s.Publish("ch_002", 8, salt: "v2");
        Assert.Equal(["complete:ch_002"], s.DownloadSonApp("ch_002", 8));
        Assert.Empty(PackSource.Mismatches(s.Rig.P, v2));
        Assert.Empty(PackSource.Mismatches(s.Rig.P, main));
    }

    /// <summary>
    /// Version 8 has fewer raw files than version 7. In the first row the remaining files are
    /// identical, so nothing needs fetching and the outcome is "noupdate", yet the dropped files
    /// must still go.
    /// </summary>
    public static TheoryData<string, string, bool, string> DroppedFiles => new()
    {
        // row, salt of version 8 (as version 7's: no file changed), whole pack or file by file, outcome
        { "file by file, nothing else changed", "v1", false, "noupdate" },
        { "file by file, the rest changed", "v2", false, "complete:ch_002" },
        { "whole pack", "v2", true, "complete:ch_002" },
    };

    /// <summary>
    /// Checks removal from both sides: files that left the index disappear from the pack's folder,
    /// while another pack's file stays even though the old local index claims it.
    /// </summary>
    [Theory]
    [MemberData(nameof(DroppedFiles))]
    public async Task Files_the_new_index_no_longer_lists_are_removed_from_the_pack_only(string row, string salt, bool wholePack, string outcome)
    {
        _ = row;
        await using var s = await UpdateScenario.StartAsync();
        var main = s.Publish("mainapp", 12);
        Assert.Equal(["complete:mainapp"], s.Update());
        // Five raw files here and three in version 8 leave f003.txt and f004.txt as the ones to
        // remove.
        s.Publish("ch_002", 7, rawFiles: 5);
        Assert.Equal(["complete:ch_002"], s.DownloadSonApp("ch_002", 7));
        // An old index that claims another pack's file must not get it removed.
        File.AppendAllText(Path.Combine(s.Rig.P, "ch_002.txt"), "mainappraw/data/f000.txt|" + main["mainappraw/data/f000.txt"] + "\n");
        var v2 = s.Publish("ch_002", 8, rawFiles: 3, salt: salt);

        Assert.Equal([outcome], wholePack ? s.DownloadSonApp("ch_002", 8) : s.Update("ch_002", 8));

        Assert.Empty(PackSource.Mismatches(s.Rig.P, v2));
        Assert.Empty(PackSource.Mismatches(s.Rig.P, main));
        // The stored index must be the new one, in ordinal path order. This also proves that the
        // foreign line appended above is gone.
        Assert.Equal(v2.Keys.Order(StringComparer.Ordinal), PackIndex.Parse(s.LocalIndex("ch_002"), "local").Select(l => l.Path));
        // Reads the folder itself and not the index, since a file left behind by mistake is listed
        // nowhere. Separators are turned into "/" so that the names compare with index paths on
        // Windows too.
        var left = Directory.EnumerateFiles(Path.Combine(s.Rig.P, "ch_002raw"), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(s.Rig.P, f).Replace('\\', '/')).Order(StringComparer.Ordinal);
        Assert.Equal(v2.Keys.Where(k => k.StartsWith("ch_002raw/", StringComparison.Ordinal)).Order(StringComparer.Ordinal), left);
        s.ClearRecords();
        // A second run on the finished state must find nothing to do; leftovers or a stale index
        // would show up here.
        Assert.Equal(["noupdate"], s.Update("ch_002", 8));
    }

    public static TheoryData<string, bool, string, Fault, bool> LaterFaults => new()
    {
        // row, whole pack (else file by file), file under the version root, fault, only on mirror m1 (else it passes after one try)
        { "index fails on the chosen mirror", false, "mainapp.txt", Fault.ServerError, true },
        { "file cut off on the chosen mirror", false, "mainappraw/data/f001.txt", Fault.ResetMidBody, true },
        { "file damaged on the chosen mirror", false, "mainappraw/data/f001.txt", Fault.Damaged, true },
        { "file fails once", false, "mainappraw/data/f001.txt", Fault.ServerError, false },
        { "index fails once", false, "mainapp.txt", Fault.ResetMidBody, false },
        { "pack index fails on the chosen mirror", true, "ch_002.txt", Fault.Truncated, true },
        { "archive missing on the chosen mirror", true, "ch_002raw.zip", Fault.NotFound, true },
        { "digest file stalls on the chosen mirror", true, "ch_002lua.zip.txt", Fault.Trickle, true },
        { "archive fails once", true, "ch_002.zip", Fault.ResetMidBody, false },
    };

    /// <summary>
    /// Two mirrors serve the same tree. A fault tied to m1 lasts, so the updater has to move on to
    /// m2; a passing fault strikes once, so a second try on m1 is enough. Both must end in a
    /// complete install.
    /// </summary>
    [Theory]
    [MemberData(nameof(LaterFaults))]
    public async Task A_transfer_that_fails_after_the_probe_is_tried_again_then_on_the_next_mirror(string row, bool wholePack, string file,
        Fault fault, bool mirrorOnly)
    {
        _ = row;
        await using var s = await UpdateScenario.StartAsync();
        TightLimits(s.Rig.Settings);
        s.UseMirrors(("m1", "/", ""), ("m2", "/", ""));
        var app = wholePack ? "ch_002" : "mainapp";
        var version = wholePack ? 8 : 12;
        var index = s.Publish(app, version);
        // For version 12 this gives, for example, android/test/12/mainapp.txt. A mirror fault
        // takes the same key with "m1/" in front.
        var key = "android/test/" + version + "/" + file;
        if (mirrorOnly) s.Server.MirrorFaults["m1/" + key] = fault;
        else s.Server.PassingFaults[key] = (fault, 1);

        Assert.Equal(["complete:" + app], wholePack ? s.DownloadSonApp(app, version) : s.Update(app, version));

        Assert.Empty(PackSource.Mismatches(s.Rig.P, index));
        Assert.Equal(File.ReadAllText(s.ServerFile(version, app + ".txt")), s.LocalIndex(app));
        if (!wholePack) Assert.Equal(["update_start", "update_completed"], s.Rig.Events.Names);
        // Checked both ways: m2 must be used when m1 keeps failing, and must not be asked at all
        // when the retry on m1 succeeds.
        Assert.Equal(mirrorOnly, s.Server.RequestsFor("/m2/").Count > 0);
        Assert.True(s.Server.RequestsFor("/m1/" + key).Count >= 2, "the chosen mirror is tried again before the next one");
        Assert.Empty(Directory.EnumerateFiles(s.Rig.P, "*_", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The second column is read by the test through words in it ("damaged", "another", "lost",
    /// "all kept"), so its wording selects the setup. The request counts follow from the rules: a
    /// damaged half costs two, one for the remaining bytes and one for the whole after the digest
    /// fails, while an archive already complete costs none.
    /// </summary>
    public static TheoryData<string, string, bool, bool, int> CutArchives => new()
    {
        // row, what was left of the archive before this try, whether the server answers ranges,
        // whether the first request asks for the rest only, requests for the archive in all
        { "cut mid-body, the next try continues it", "cut", true, true, 2 },
        { "a killed launch left half of it", "half kept", true, true, 1 },
        { "the kept half is damaged: the digest sends it back to the start", "damaged half kept", true, true, 2 },
        { "a server without ranges sends it whole", "half kept", false, true, 1 },
        { "the archive changed on the server since the cut: it starts over", "half of another archive kept", true, false, 1 },
        { "half kept without the digest it was fetched for: it starts over", "half kept, its digest lost", true, false, 1 },
        { "a killed launch left all of it", "all kept", true, false, 0 },
        { "the server announced more than the archive: all of it arrived", "announced too long", true, false, 1 },
    };

    /// <summary>
    /// Prepares what an earlier try left in the ".part" file and its digest file, then installs
    /// once. The checks cover how often the archive was requested, whether a range was used and
    /// from which byte, and that no partial file survives.
    /// </summary>
    [Theory]
    [MemberData(nameof(CutArchives))]
    public async Task An_archive_cut_off_is_continued_with_a_range_for_the_same_digest_and_its_digest_decides(string row, string left,
        bool ranges, bool continued, int requests)
    {
        _ = row;
        await using var s = await UpdateScenario.StartAsync();
        TightLimits(s.Rig.Settings);
        s.Server.IgnoreRanges = !ranges;
        // The large file makes the raw archive big enough to be cut in a meaningful place while it
        // stays under the 4 MB archive limit set above.
        var index = s.Publish("ch_002", 8, bigFileBytes: 1024 * 1024);
        const string archive = "ch_002raw.zip";
        var whole = File.ReadAllBytes(s.ServerFile(8, archive));
        var digest = File.ReadAllText(s.ServerFile(8, archive + ".txt")).Trim();
        var half = whole.Length / 2;
        var local = Path.Combine(s.Rig.P, archive);
        switch (left)
        {
            // These two cases need no prepared file: the server causes them during the install.
            // The cut happens once, so the next request can continue; the wrong length stays for
            // the whole test.
            case "cut": s.Server.PassingFaults["android/test/8/" + archive] = (Fault.ResetMidBody, 1); break;
            case "announced too long": s.Server.Faults["android/test/8/" + archive] = Fault.LongLength; break;
            default:
                var kept = left == "all kept" ? whole : whole[..half];
                // XOR with a value other than zero is certain to change the byte. The length stays
                // right, so only the digest of the finished archive can reveal the damage. The
                // slice is a copy, so the good bytes in whole are untouched.
                if (left.StartsWith("damaged", StringComparison.Ordinal)) kept[half / 2] ^= 0x5A;
                // Inverting each byte stands for a different archive. Its digest file carries the
                // right size but another hash, so the hash is what must stop the updater from
                // continuing it.
                if (left.Contains("another", StringComparison.Ordinal)) kept = kept.Select(b => (byte)~b).ToArray();
                File.WriteAllBytes(local + ".part", kept);
                // What a cut-off download keeps beside its bytes: the digest they were fetched for.
                if (!left.Contains("lost", StringComparison.Ordinal))
                    File.WriteAllText(SingleStreamingWebRequest.DigestFileOf(local),
                        left.Contains("another", StringComparison.Ordinal) ? PackIndex.WriteDigest(new string('0', 32), whole.Length) : digest);
                break;
        }

        Assert.Equal(["complete:ch_002"], s.DownloadSonApp("ch_002", 8));

        Assert.Empty(PackSource.Mismatches(s.Rig.P, index));
        Assert.DoesNotContain(Directory.EnumerateFiles(s.Rig.P), f => f.Contains(".part", StringComparison.Ordinal));
        // The search text also matches requests for the archive's digest file, which are filtered
        // out to count the archive alone.
        var archiveRequests = s.Server.RequestsFor("8/" + archive).Count(r => !r.Contains(".zip.txt", StringComparison.Ordinal));
        Assert.Equal(requests, archiveRequests);
        var asked = s.Server.Ranges.Where(r => r.File.EndsWith(archive, StringComparison.Ordinal)).Select(r => r.Range).ToList();
        Assert.Equal(continued, asked.Count > 0);
        if (!continued) return;
        // A header of "bytes=524288-" is cut to "524288": the prefix goes at the front and the
        // open-ended dash at the back.
        var first = long.Parse(asked[0]["bytes=".Length..^1], CultureInfo.InvariantCulture);
        // Offset 0 would be a fresh start and an offset equal to the length would ask for nothing,
        // so a true continuation lies strictly between them.
        Assert.InRange(first, 1, whole.Length - 1);
        // For the prepared halves the offset is known exactly. Where the server made the cut, only
        // the range above can be asserted.
        if (left != "cut") Assert.Equal(half, first);
    }

    /// <summary>
    /// The figures sit on either side of the raw archive's size of about 1 MB: 204,800 bytes cannot
    /// hold it, and 1,572,864 can hold the archive but not its unpacked contents too. Both must
    /// fail with version 7 still complete.
    /// </summary>
    [Theory]
    [InlineData("no room for the archives", 200 * 1024)]
    [InlineData("room for the archives, not to unpack them", 1536 * 1024)]
    public async Task A_whole_pack_install_without_the_room_it_needs_fails_before_touching_the_installed_pack(string row, long free)
    {
        _ = row;
        await using var s = await UpdateScenario.StartAsync();
        var v1 = s.Publish("ch_002", 7, salt: "v1");
        Assert.Equal(["complete:ch_002"], s.DownloadSonApp("ch_002", 7));
        var v1Index = s.LocalIndex("ch_002");
        s.Publish("ch_002", 8, salt: "v2", bigFileBytes: 1024 * 1024); // a raw archive of about 1 MB that unpacks to as much
        // Without a margin the reported free space alone decides. The delegate ignores its
        // argument and reports the same figure however much has been written, so the result does
        // not depend on the real disk.
        s.Rig.Settings.freeSpaceMargin = 0;
        s.Rig.Settings.FreeSpaceOf = _ => free;

        Assert.Equal(["fail:ch_002"], s.DownloadSonApp("ch_002", 8));

        Assert.Equal(v1Index, s.LocalIndex("ch_002"));
        Assert.Empty(PackSource.Mismatches(s.Rig.P, v1));
        Assert.DoesNotContain(Directory.EnumerateFiles(s.Rig.P), f => f.EndsWith(".part", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(s.Rig.P, "ch_002raw.zip")));
        var rawFetched = s.Server.RequestsFor("8/ch_002raw.zip").Any(r => !r.Contains(".zip.txt", StringComparison.Ordinal));
        // True for the larger figure only. There the archive is fetched and the install fails
        // later; with the smaller one the refusal must come before the request.
        Assert.Equal(free > 1024 * 1024, rawFetched); // too little room: the archive is not even asked for

        s.Rig.Settings.FreeSpaceOf = _ => long.MaxValue;
        Assert.Equal(["complete:ch_002"], s.DownloadSonApp("ch_002", 8));
    }

    /// <summary>
    /// The number counts files from the start of the changed list. With -1 the moves and the
    /// removal are done and only the index is still the old one, the last moment at which a kill
    /// can leave work open.
    /// </summary>
    public static TheoryData<string, int, bool> CutOffMoves => new()
    {
        // row, how many of the new files were moved in before the kill (-1: all, and the dropped file removed), whether one was lost
        { "killed before the first move", 0, false },
        { "killed halfway through the moves", 2, false },
        { "killed before the index was written", -1, false },
        { "a new file lost with the kill", 2, true },
    };

    /// <summary>
    /// Builds by hand the folder a killed update leaves, destroys the updater and lets a new one
    /// start with the server shut down. Whatever completes the update can therefore only come from
    /// the local "_" files and the journal.
    /// </summary>
    [Theory]
    [MemberData(nameof(CutOffMoves))]
    public async Task An_update_killed_while_it_moves_files_in_is_carried_through_at_the_next_start_offline(string row, int moved, bool lost)
    {
        _ = row;
        await using var s = await UpdateScenario.StartAsync();
        s.Publish("mainapp", 12, rawFiles: 5, salt: "v1");
        Assert.Equal(["complete:mainapp"], s.Update());
        var v1Index = s.LocalIndex("mainapp");
        var v2 = s.Publish("mainapp", 13, rawFiles: 4, salt: "v2");
        var v2Text = File.ReadAllText(s.ServerFile(13, "mainapp.txt"));
        // The state a kill leaves: every new file fetched and checked as "_", the journal written, some moves done.
        var changed = v2.Keys.Where(k => PackSource.Mismatches(s.Rig.P, new() { [k] = v2[k] }).Count > 0).ToList();
        foreach (var path in changed) File.Copy(s.ServerFile(13, path), Path.Combine(s.Rig.P, path + "_"));
        // The journal is named after the index with ".apply" added and holds the complete text of
        // the new index, which is what allows the update to be finished without a server.
        File.WriteAllText(Path.Combine(s.Rig.P, "mainapp.txt.apply"), v2Text);
        foreach (var path in moved < 0 ? changed : changed.Take(moved))
            File.Move(Path.Combine(s.Rig.P, path + "_"), Path.Combine(s.Rig.P, path), overwrite: true);
        // Version 12 has five raw files and version 13 four, so f004.txt is the one the new index
        // drops.
        if (moved < 0) File.Delete(Path.Combine(s.Rig.P, "mainappraw/data/f004.txt"));
        // The last changed file has not been moved yet in this case, so deleting its "_" copy
        // leaves the new content nowhere on disk.
        if (lost) File.Delete(Path.Combine(s.Rig.P, changed[^1] + "_"));
        // Guards the setup: the installed index must still be the old one, or the restart below
        // would have nothing to prove.
        Assert.Equal(v1Index, s.LocalIndex("mainapp"));

        // The next start, with no server to ask.
        await s.Server.DisposeAsync();
        EngineObject.DestroyImmediate(s.Rig.Updater.GameObject);
        // Reading Instance after the old object is destroyed creates a new updater. No update is
        // requested; the journal is worked off during this start, before the assertions run.
        _ = AppUpdateAndDownloader.Instance;

        Assert.False(File.Exists(Path.Combine(s.Rig.P, "mainapp.txt.apply")));
        if (!lost) Assert.Empty(Directory.EnumerateFiles(s.Rig.P, "*_", SearchOption.AllDirectories));
        if (lost)
        {
            // Some files are already version 13 while one is missing, so neither index would be
            // true. Removing the index makes the pack count as not installed.
            Assert.False(File.Exists(Path.Combine(s.Rig.P, "mainapp.txt")), "a pack that cannot be completed is not left marked installed");
            return;
        }
        Assert.Equal(v2Text, s.LocalIndex("mainapp"));
        Assert.Empty(PackSource.Mismatches(s.Rig.P, v2));
        Assert.False(File.Exists(Path.Combine(s.Rig.P, "mainappraw/data/f004.txt")), "the file version 13 dropped is gone");
    }

    /// <summary>Adds (or replaces) entries of an archive of ch_002 version 8 and gives it a matching digest file.</summary>
    static void AddEntries(UpdateScenario s, string archive, params (string Name, byte[] Data)[] entries)
    {
        var file = s.ServerFile(8, archive);
        SortedDictionary<string, byte[]> all;
        // The archive is read fully into memory and closed before the same file is written again
        // below.
        using (var input = File.OpenRead(file)) all = DeterministicZip.ReadAll(input, file);
        foreach (var (name, data) in entries) all[name] = data;
        var bytes = DeterministicZip.Write(all);
        File.WriteAllBytes(file, bytes);
        // The digest is taken from the rewritten bytes, so the altered archive passes the check
        // made after its download.
        File.WriteAllText(file + ".txt", PackIndex.WriteDigest(PackIndex.Md5Hex(bytes), bytes.Length));
    }

    /// <summary>Lists a file in the index of ch_002 version 8 and serves it, as a tampered tree would.</summary>
    static void AddIndexLine(UpdateScenario s, string path, byte[] data)
    {
        var index = s.ServerFile(8, "ch_002.txt");
        // An existing line for the path is dropped first, so the file is listed once and with the
        // new digest.
        var lines = File.ReadAllLines(index).Where(l => !l.StartsWith(path + "|", StringComparison.Ordinal)).ToList();
        lines.Add(path + "|" + PackIndex.Md5Hex(data));
        File.WriteAllText(index, string.Join("\n", lines) + "\n");
        // Resolving the full path collapses a ".." in it: ch_002raw/../mainapp/x.unity3d is stored
        // under mainapp in the version 8 folder, which may not exist yet.
        var served = Path.GetFullPath(s.ServerFile(8, path));
        Directory.CreateDirectory(Path.GetDirectoryName(served)!);
        File.WriteAllBytes(served, data);
    }

    /// <summary>Whether the host holds the signer's public key, what then happens to the signed tree of ch_002 version 8,
    /// whether the update applies it, and whether the host asks for the signature at all.</summary>
    public sealed record SignedCase(bool HostHasKey, Action<UpdateScenario>? Tamper, bool Accepted, bool SigAsked = true);

    /// <summary>
    /// The pair the host is configured with and the tree is signed with. It is generated once for
    /// the class, so no key is stored in the source.
    /// </summary>
    static readonly (string PrivateKey, string PublicKey) Signer = IndexSignature.NewKeyPair();
    /// <summary>
    /// A well-formed pair the host does not know. A signature made with it is valid in itself and
    /// must fail only because the key is a different one.
    /// </summary>
    static readonly (string PrivateKey, string PublicKey) Stranger = IndexSignature.NewKeyPair();

    /// <summary>
    /// Crosses seven signature cases with three ways to update, giving 21 rows, because each way
    /// has to refuse a bad index by itself.
    /// </summary>
    public static TheoryData<string, string, SignedCase> SignedIndexes()
    {
        var cases = new (string Row, SignedCase Case)[]
        {
            ("signed and right", new(true, null, true)),
            ("signed by another key", new(true, s => SignWith(s, Stranger.PrivateKey), false)),
            ("key configured, no signature", new(true, s => File.Delete(s.ServerFile(8, "ch_002.txt.sig")), false)),
            ("signature that is not base64", new(true, s => File.WriteAllText(s.ServerFile(8, "ch_002.txt.sig"), "not a signature\n"), false)),
            ("index tampered, original signature kept", new(true, s => SwapFile(s, "ch_002raw/data/f000.txt", Evil), false)),
            ("configured key is not a key", new(true, s => s.Rig.Settings.indexPublicKey = "bm90IGEga2V5", false)),
            ("no key configured, unsigned index", new(false, s => File.Delete(s.ServerFile(8, "ch_002.txt.sig")), true, SigAsked: false)),
        };
        var data = new TheoryData<string, string, SignedCase>();
        foreach (var mode in new[] { "file by file", "whole pack", "background" })
            foreach (var (row, c) in cases) data.Add(row, mode, c);
        return data;
    }

    /// <summary>
    /// Version 7 is installed before a key is configured, then version 8 is offered under the
    /// case's conditions. Acceptance must give all of version 8; refusal must happen before any
    /// pack content is requested.
    /// </summary>
    [Theory]
    [MemberData(nameof(SignedIndexes))]
    public async Task A_host_with_a_public_key_applies_only_indexes_signed_with_it(string row, string mode, SignedCase c)
    {
        _ = row;
        await using var s = await UpdateScenario.StartAsync();
        s.Rig.Settings.retryDelay = 0;
        s.Rig.Updater.probeRetryDelay = 0;
        var v1 = s.Publish("ch_002", 7, salt: "v1");
        Assert.Equal(["complete:ch_002"], s.DownloadSonApp("ch_002", 7));
        var v1Index = s.LocalIndex("ch_002");
        var v2 = s.Publish("ch_002", 8, salt: "v2", signingKey: Signer.PrivateKey);
        // Set before Tamper runs, since one case overwrites this setting with an unusable key.
        s.Rig.Settings.indexPublicKey = c.HostHasKey ? Signer.PublicKey : "";
        c.Tamper?.Invoke(s);
        // Drops the requests made while installing version 7, so the checks below concern only the
        // attempt on version 8.
        s.Server.Requests.Clear();

        var outcomes = mode switch
        {
            "file by file" => s.Update("ch_002", 8),
            "whole pack" => s.DownloadSonApp("ch_002", 8),
            _ => InBackground(s, "ch_002", 8),
        };

        Assert.Equal([(c.Accepted ? "complete:" : "fail:") + "ch_002"], outcomes);
        Assert.Equal(c.SigAsked, s.Server.RequestsFor("ch_002.txt.sig").Count > 0);
        if (c.Accepted)
        {
            Assert.Empty(PackSource.Mismatches(s.Rig.P, v2));
            return;
        }
        // Refused before anything of the new version was fetched: only the probe's digest, the index and its signature.
        Assert.All(s.Server.RequestsFor("/8/"), r => Assert.Contains(".txt", r, StringComparison.Ordinal));
        // The check above lets through any name containing ".txt", and raw files such as
        // ch_002raw/data/f000.txt contain it too. This one rules them out.
        Assert.Empty(s.Server.RequestsFor("/8/ch_002raw/"));
        Assert.Equal(v1Index, s.LocalIndex("ch_002"));
        Assert.Empty(PackSource.Mismatches(s.Rig.P, v1));
        if (mode == "file by file") Assert.Equal("failed", s.Rig.Record("update_status"));
    }

    /// <summary>
    /// An index without a single file could be read as "all files were dropped" and empty the pack.
    /// Each of the three update paths must treat it as a failure instead.
    /// </summary>
    [Theory]
    [InlineData("file by file")]
    [InlineData("whole pack")]
    [InlineData("background")]
    public async Task An_index_that_lists_no_file_is_a_failure_and_removes_nothing(string mode)
    {
        await using var s = await UpdateScenario.StartAsync();
        s.Rig.Settings.retryDelay = 0;
        var v1 = s.Publish("ch_002", 7, salt: "v1");
        Assert.Equal(["complete:ch_002"], s.DownloadSonApp("ch_002", 7));
        var v1Index = s.LocalIndex("ch_002");
        s.Publish("ch_002", 8, salt: "v2");
        // The body resembles an error page served as the index. Byte 0x01 is a control character
        // and 0xFF cannot occur in valid UTF-8, so both kinds of unprintable input reach the log
        // message.
        s.Server.Bodies["android/test/8/ch_002.txt"] = [.. "<html><body>\n"u8, 0x01, 0xFF, .. " binary\n</body></html>"u8];
        s.ClearRecords();
        // Capturing has to begin before the update, as the refusal is logged while it runs.
        using var log = Kite.Engine.Logging.Log.Capture();

        var outcomes = mode switch
        {
            "file by file" => s.Update("ch_002", 8),
            "whole pack" => s.DownloadSonApp("ch_002", 8),
            _ => InBackground(s, "ch_002", 8),
        };

        Assert.Equal(["fail:ch_002"], outcomes);
        Assert.Equal(v1Index, s.LocalIndex("ch_002"));
        Assert.Empty(PackSource.Mismatches(s.Rig.P, v1));
        Assert.Empty(s.Server.RequestsFor("/8/ch_002raw"));
        if (mode == "file by file") Assert.Equal("failed", s.Rig.Record("mainapptxt"));
        // The refusal quotes the start of the body, escaped: no raw control or invalid bytes reach the log.
        var refusal = Assert.Single(log.Messages, m => m.Contains("lists no file of the pack", StringComparison.Ordinal));
        Assert.Contains("'<html><body>\\n\\u0001\\ufffd binary", refusal);
        Assert.DoesNotContain(refusal, c => char.IsControl(c) || c == '\uFFFD');
    }

    /// <summary>
    /// Starts a background download and runs the rig until a callback reports. The callbacks and
    /// the mirror are set before the start so that no outcome is missed, and a refused start fails
    /// the test at once instead of leaving it waiting.
    /// </summary>
    static List<string> InBackground(UpdateScenario s, string app, int version)
    {
        var outcomes = new List<string>();
        var updater = s.Rig.Updater;
        updater.BGDOnComplete = a => outcomes.Add("complete:" + a);
        updater.BGDOnFail = a => outcomes.Add("fail:" + a);
        updater.SetConfigUrl([new ConfigUrls { url = s.Server.Mirror("m1") }]);
        Assert.True(updater.BGDDownloadSonApp(new SubAppConfig { ProjectName = app, Version = version }));
        s.Rig.RunUntil(() => outcomes.Count > 0);
        return outcomes;
    }

    /// <summary>
    /// Signs the index bytes as they are on the server at this moment, so a later change to the
    /// index makes the signature wrong.
    /// </summary>
    static void SignWith(UpdateScenario s, string privateKey)
    {
        var index = s.ServerFile(8, "ch_002.txt");
        File.WriteAllText(index + IndexSignature.Extension, IndexSignature.Sign(File.ReadAllBytes(index), privateKey));
    }

    /// <summary>Serves other bytes for a file the index of ch_002 version 8 lists and names their digest in the index, as a mirror's attacker would.</summary>
    static void SwapFile(UpdateScenario s, string path, byte[] data)
    {
        var index = s.ServerFile(8, "ch_002.txt");
        // The digest in the index is updated along with the file, so the two agree and only the
        // untouched signature file can expose the swap.
        var lines = File.ReadAllLines(index).Select(l => l.StartsWith(path + "|", StringComparison.Ordinal) ? path + "|" + PackIndex.Md5Hex(data) : l);
        File.WriteAllText(index, string.Join("\n", lines) + "\n");
        File.WriteAllBytes(s.ServerFile(8, path), data);
    }

    /// <summary>
    /// Mounts a 1 MB memory disk as the install folder and offers files of 3 MB. TightLimits is not
    /// applied here: its 256 KB file limit would stop the transfer before the disk fills up. The
    /// second half does the same with a whole pack that was never installed.
    /// </summary>
    [Fact]
    public async Task A_full_disk_fails_the_update_and_the_installed_files_stay()
    {
        if (Environment.UserName != "root") return; // mounting the small disk needs root; nothing to show otherwise
        string? mounted = null;
        // The mount happens in the beforeStore callback because mounting over a folder hides what
        // is already in it, which would include a store created earlier.
        await using var s = await UpdateScenario.StartAsync(beforeStore: p =>
        {
            if (Run("mount", $"-t tmpfs -o size=1m tmpfs {p}")) mounted = p;
        });
        try
        {
            // With root rights a failed mount is an error; going on would write to the normal disk
            // and never fill it.
            Assert.NotNull(mounted);
            var v1 = s.Publish("mainapp", 12);
            Assert.Equal(["complete:mainapp"], s.Update());
            var v1Index = s.LocalIndex("mainapp");
            s.Publish("mainapp", 13, salt: "v2", bigFileBytes: 3 * 1024 * 1024);
            s.ClearRecords();

            Assert.Equal(["fail:mainapp"], s.Update(version: 13));
            Assert.Equal("failed", s.Rig.Record("update_status"));
            Assert.Equal(v1Index, s.LocalIndex("mainapp"));
            Assert.Empty(PackSource.Mismatches(s.Rig.P, v1));

            s.Publish("ch_002", 7, bigFileBytes: 3 * 1024 * 1024);
            Assert.Equal(["fail:ch_002"], s.DownloadSonApp("ch_002", 7));
            Assert.False(s.Rig.Updater.IsAppIsInstalled("ch_002"));
            Assert.Empty(PackSource.Mismatches(s.Rig.P, v1));
        }
        finally
        {
            // The store lives on the mounted disk, so it is closed before unmounting. The -l
            // option detaches the mount even if something there is still in use.
            s.Rig.Store.CloseDB();
            if (mounted is not null) Run("umount", "-l " + mounted);
        }
    }

    /// <summary>Limits a test reaches in a second or two; the pack files of these tests are a few KB.</summary>
    internal static void TightLimits(UpdateSettings settings)
    {
        // These two work together: a transfer that brings fewer than 64 bytes in a second counts
        // as stalled, which ends the trickling answers.
        settings.transferStallSeconds = 1;
        settings.transferStallBytes = 64;
        settings.maxTextBytes = 256 * 1024;
        settings.maxFileBytes = 256 * 1024;
        // Larger than the other two limits because some tests use an archive of about 1 MB, which
        // must still be accepted.
        settings.maxArchiveBytes = 4 * 1024 * 1024;
    }

    /// <summary>
    /// Returns true only if the tool ran and exited with 0. A tool that cannot be started, for
    /// example because it is not installed, raises Win32Exception and gives false like any other
    /// failure.
    /// </summary>
    static bool Run(string tool, string args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. The number is read while the listener is running,
    /// and after Stop nothing answers there, so a connection is refused.
    /// </summary>
    static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
