using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kite.Host.Script;
using Kite.Host.Shell;
using Kite.Host.Resources;

namespace Kite.Host.Tests.Update;

/// <summary>
/// What a broken server or a full disk does to an update: the failure callback and the launch records, and an
/// installed tree that is still exactly the last index applied whole. Once the fault is gone the next update
/// installs the new content.
/// </summary>
public sealed class FaultTests
{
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
    };

    [Theory]
    [MemberData(nameof(FileByFileFaults))]
    public async Task A_file_by_file_update_under_a_fault_keeps_the_installed_pack(string row, string file, Fault fault, bool indexFetched)
    {
        _ = row;
        await using var s = await UpdateScenario.StartAsync();
        var v1 = s.Publish("mainapp", 12, salt: "v1");
        Assert.Equal(["complete:mainapp"], s.Update());
        var v1Index = s.LocalIndex("mainapp");
        var v2 = s.Publish("mainapp", 13, salt: "v2");
        s.ClearRecords();
        s.Rig.Events.Sent.Clear();
        s.Server.Faults["android/test/13/" + file] = fault;

        Assert.Equal(["fail:mainapp"], s.Update(version: 13));

        Assert.Equal(indexFetched ? "success" : "failed", s.Rig.Record("mainapptxt"));
        Assert.Equal(indexFetched ? "yes" : "", s.Rig.Record("need_update"));
        Assert.Equal(indexFetched ? "failed" : "", s.Rig.Record("update_status"));
        Assert.Equal(indexFetched ? ["update_start", "update_fail"] : [], s.Rig.Events.Names);
        Assert.Equal(v1Index, s.LocalIndex("mainapp"));
        Assert.Empty(PackSource.Mismatches(s.Rig.P, v1));
        if (fault == Fault.Damaged) Assert.False(File.Exists(Path.Combine(s.Rig.P, file + "_")), "the damaged download is deleted");

        s.Server.Faults.Clear();
        s.ClearRecords();
        Assert.Equal(["complete:mainapp"], s.Update(version: 13));
        Assert.Empty(PackSource.Mismatches(s.Rig.P, v2));
        Assert.Empty(Directory.EnumerateFiles(s.Rig.P, "*_", SearchOption.AllDirectories));
    }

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

    public static TheoryData<string, string, Fault> WholePackFaults => new()
    {
        { "archive 404", "ch_002raw.zip", Fault.NotFound },
        { "archive 500", "ch_002raw.zip", Fault.ServerError },
        { "archive reset mid-body", "ch_002.zip", Fault.ResetMidBody },
        { "archive truncated", "ch_002raw.zip", Fault.Truncated },
        { "archive damaged, status 200", "ch_002raw.zip", Fault.Damaged },
        { "index 404", "ch_002.txt", Fault.NotFound },
        { "digest file 404, archive damaged", "ch_002lua.zip.txt", Fault.NotFound },
    };

    [Theory]
    [MemberData(nameof(WholePackFaults))]
    public async Task A_whole_pack_download_under_a_fault_keeps_the_installed_pack(string row, string file, Fault fault)
    {
        await using var s = await UpdateScenario.StartAsync();
        var v1 = s.Publish("ch_002", 7, salt: "v1");
        Assert.Equal(["complete:ch_002"], s.DownloadSonApp("ch_002", 7));
        var v1Index = s.LocalIndex("ch_002");
        var v2 = s.Publish("ch_002", 8, salt: "v2");
        s.Server.Faults["android/test/8/" + file] = fault;
        var lua = s.ServerFile(8, "ch_002lua.zip");
        var goodLua = File.ReadAllBytes(lua);
        // Without a digest the archive cannot be checked before unpacking; the index check after it catches it.
        if (row.StartsWith("digest file 404", StringComparison.Ordinal)) File.Copy(s.ServerFile(7, "ch_002lua.zip"), lua, overwrite: true);

        Assert.Equal(["fail:ch_002"], s.DownloadSonApp("ch_002", 8));

        // Whole archives fetched before the fault stay for the digest short-cut of the next try; the broken one goes.
        Assert.DoesNotContain(Directory.EnumerateFiles(s.Rig.P), f => f.EndsWith(".part", StringComparison.Ordinal));
        if (file.EndsWith(".zip", StringComparison.Ordinal)) Assert.False(File.Exists(Path.Combine(s.Rig.P, file)));
        if (File.Exists(Path.Combine(s.Rig.P, "ch_002.txt")))
        {
            Assert.Equal(v1Index, s.LocalIndex("ch_002"));
            Assert.Empty(PackSource.Mismatches(s.Rig.P, v1));
        }
        else
        {
            Assert.False(s.Rig.Updater.IsAppIsInstalled("ch_002")); // cut off while unpacking: not installed
        }

        s.Server.Faults.Clear();
        File.WriteAllBytes(lua, goodLua);
        Assert.Equal(["complete:ch_002"], s.DownloadSonApp("ch_002", 8));
        Assert.Empty(PackSource.Mismatches(s.Rig.P, v2));
    }

    [Fact]
    public async Task A_full_disk_fails_the_update_and_the_installed_files_stay()
    {
        if (Environment.UserName != "root") return; // mounting the small disk needs root; nothing to show otherwise
        string? mounted = null;
        await using var s = await UpdateScenario.StartAsync(beforeStore: p =>
        {
            if (Run("mount", $"-t tmpfs -o size=1m tmpfs {p}")) mounted = p;
        });
        try
        {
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
            s.Rig.Store.CloseDB();
            if (mounted is not null) Run("umount", "-l " + mounted);
        }
    }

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

    static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
