using System.IO.Compression;
using Kite.Engine.Platform;
using Kite.Host.Update;
using Kite.Engine.Assets;
using Kite.Tools.Encoders;
using Kite.Host.Script;
using Kite.Host.Shell;
using Kite.Host.Resources;

namespace Kite.Host.Tests.Update;

/// <summary>First-run extraction of the packs shipped in the packaged data.</summary>
public sealed class ExtractionTests
{
    static Dictionary<string, string> Ship(UpdaterRig rig, string id, string salt = "v1")
    {
        var built = PackSource.Build(rig.Host.Root, id, rig.S, salt: salt);
        return PackSource.Index(Path.Combine(rig.S, built.Index));
    }

    [Fact]
    public void The_main_app_is_extracted_once_and_marked_installed_last()
    {
        using var rig = new UpdaterRig();
        rig.SetConfig(wrapVersion: 12, resVersion: 3);
        var index = Ship(rig, "mainapp");

        rig.Updater.InitGame();
        rig.RunToEnd();

        Assert.Equal(["complete:mainapp"], rig.Outcomes);
        Assert.Empty(PackSource.Mismatches(rig.P, index));
        Assert.Equal(File.ReadAllText(Path.Combine(rig.S, "mainapp.txt")), File.ReadAllText(Path.Combine(rig.P, "mainapp.txt")));
        Assert.Equal(3, rig.Host.Runtime.Platform.Preferences.GetInt("MiniVersion"));
        Assert.Equal(12, rig.Host.Runtime.Platform.Preferences.GetInt("MiniWrapVersion"));
        Assert.All(new[] { "lua.zip", "mainapp.zip", "mainappraw.zip" }, f => Assert.False(File.Exists(Path.Combine(rig.P, f))));

        // A second start of the same content completes at once, without the packaged archives.
        foreach (var f in new[] { "lua.zip", "mainapp.zip", "mainappraw.zip" }) File.Delete(Path.Combine(rig.S, f));
        rig.Calls.Clear();
        rig.Updater.InitGame();
        Assert.Equal(["complete:mainapp"], rig.Calls);
    }

    [Fact]
    public void A_new_content_version_removes_the_main_app_and_the_six_sub_app_slots_and_extracts_again()
    {
        using var rig = new UpdaterRig();
        rig.SetConfig(resVersion: 3);
        Ship(rig, "mainapp", "v1");
        rig.Updater.InitGame();
        rig.RunToEnd();
        File.WriteAllText(Path.Combine(rig.P, "mainapp", "stale.txt"), "old");
        foreach (var slot in new[] { "ch_001", "ch_006" })
        {
            Directory.CreateDirectory(Path.Combine(rig.P, slot));
            File.WriteAllText(Path.Combine(rig.P, slot + ".txt"), "x|y");
        }
        Directory.CreateDirectory(Path.Combine(rig.P, "ch_007"));

        rig.SetConfig(resVersion: 4);
        var index = Ship(rig, "mainapp", "v2");
        rig.Calls.Clear();
        rig.Updater.InitGame();
        rig.RunToEnd();

        Assert.Equal(["complete:mainapp"], rig.Outcomes);
        Assert.Empty(PackSource.Mismatches(rig.P, index));
        Assert.False(File.Exists(Path.Combine(rig.P, "mainapp", "stale.txt")));
        Assert.False(Directory.Exists(Path.Combine(rig.P, "ch_001")));
        Assert.False(File.Exists(Path.Combine(rig.P, "ch_006.txt")));
        Assert.True(Directory.Exists(Path.Combine(rig.P, "ch_007")));
        Assert.Equal(4, rig.Host.Runtime.Platform.Preferences.GetInt("MiniVersion"));
    }

    [Fact]
    public void Shipped_sub_apps_report_thirds_of_each_app_and_end_with_AllSubApp()
    {
        using var rig = new UpdaterRig();
        rig.SetConfig(resVersion: 5, android: "ch_001,ch_002");
        var first = Ship(rig, "ch_001");
        var second = Ship(rig, "ch_002");

        rig.Updater.InitSubApp();
        rig.RunToEnd();

        Assert.Equal(["progress:0.1667", "progress:0.3333", "progress:0.5", "progress:0.6667", "progress:0.8333", "progress:1", "complete:AllSubApp"], rig.Calls);
        Assert.Empty(PackSource.Mismatches(rig.P, first));
        Assert.Empty(PackSource.Mismatches(rig.P, second));
        Assert.True(rig.Updater.IsAppIsInstalled("ch_001"));
        Assert.True(rig.Updater.IsAppIsInstalled("ch_002"));
        Assert.Equal(5, rig.Host.Runtime.Platform.Preferences.GetInt("SubappMiniVersion"));

        rig.Calls.Clear();
        rig.Updater.InitSubApp();
        rig.RunToEnd();
        Assert.Equal(["complete:AllSubApp"], rig.Calls); // both exist at this version: nothing copied, no progress
    }

    [Theory]
    [InlineData("")]
    [InlineData("ch_009")]
    public void A_sub_app_list_without_packaged_packs_still_ends_with_AllSubApp(string list)
    {
        using var rig = new UpdaterRig();
        rig.SetConfig(android: list);
        rig.Updater.InitSubApp();
        rig.RunToEnd();
        Assert.Equal(["complete:AllSubApp"], rig.Calls);
    }

    [Fact]
    public void Without_a_packaged_index_the_main_app_extraction_reports_a_failure_instead_of_hanging()
    {
        using var rig = new UpdaterRig();
        rig.SetConfig();
        rig.Updater.InitGame();
        rig.RunToEnd();
        Assert.Equal(["fail:mainapp"], rig.Calls);
        Assert.False(File.Exists(Path.Combine(rig.P, "mainapp.txt")));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/kite-outside.txt")]
    [InlineData("C:/outside.txt")]
    public void An_archive_entry_outside_the_data_directory_writes_nothing_and_fails(string entry)
    {
        using var rig = new UpdaterRig();
        rig.SetConfig();
        Ship(rig, "mainapp");
        var raw = Path.Combine(rig.S, "mainappraw.zip");
        using (var zip = ZipFile.Open(raw, ZipArchiveMode.Update))
        {
            using var w = new StreamWriter(zip.CreateEntry(entry).Open());
            w.Write("evil");
        }

        rig.Updater.InitGame();
        rig.RunToEnd();

        Assert.Equal(["fail:mainapp"], rig.Outcomes);
        Assert.False(File.Exists(Path.Combine(rig.Host.Root, "outside.txt")));
        Assert.False(File.Exists("/etc/kite-outside.txt"));
        Assert.False(File.Exists(Path.Combine(rig.P, "mainapp.txt")));
        Assert.False(Directory.Exists(Path.Combine(rig.P, "mainappraw")), "nothing of the refused archive is unpacked");
    }

    [Theory]
    [InlineData(100, 0)] // claims 100 bytes and holds 1 MB
    [InlineData(1024 * 1024, 64 * 1024)] // honest, but past what the rules allow
    public void An_entry_is_unpacked_no_further_than_its_claim_and_the_rules_allow(int claimed, long allowed)
    {
        var dir = Directory.CreateTempSubdirectory("kite-lying-zip-").FullName;
        try
        {
            var archive = Path.Combine(dir, "ch_002raw.zip");
            using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
            using (var body = zip.CreateEntry("ch_002raw/big.bin").Open())
                body.Write(new byte[1024 * 1024]);
            if (claimed != 1024 * 1024) ClaimSize(archive, claimed);
            var target = Path.Combine(dir, "p");
            Directory.CreateDirectory(target);

            var ex = Record.Exception(() => PackArchive.Extract(archive, target, new ArchiveRules(new HashSet<string> { "ch_002raw/big.bin" }, allowed)));

            // Refused, or cut at the claim: never the megabyte the entry really holds.
            var written = Directory.EnumerateFiles(target, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
            if (ex is null) Assert.InRange(written, 0, claimed);
            else
            {
                Assert.True(ex is RefusedArchiveException or InvalidDataException, ex.ToString());
                Assert.Equal(0, written);
            }
            if (allowed > 0) Assert.IsType<RefusedArchiveException>(ex);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Rewrites the uncompressed size of the archive's one entry, in its local header and the central directory.</summary>
    static void ClaimSize(string archive, int size)
    {
        var bytes = File.ReadAllBytes(archive);
        var local = FindSignature(bytes, 0x04034b50, 0);
        var central = FindSignature(bytes, 0x02014b50, local + 30);
        BitConverter.GetBytes(size).CopyTo(bytes, local + 22);
        BitConverter.GetBytes(size).CopyTo(bytes, central + 24);
        File.WriteAllBytes(archive, bytes);
    }

    static int FindSignature(byte[] bytes, uint signature, int from)
    {
        for (var i = from; i + 4 <= bytes.Length; i++)
            if (BitConverter.ToUInt32(bytes, i) == signature) return i;
        throw new InvalidDataException("no such header");
    }

    [Theory]
    [InlineData(EncodedPack.DefaultKey, true)]
    [InlineData(0x21, false)]
    public void The_iOS_build_ships_encoded_archives_that_decode_with_the_configured_key(byte toolKey, bool installs)
    {
        using var rig = new UpdaterRig(RuntimePlatform.IPhonePlayer);
        rig.SetConfig();
        var index = Ship(rig, "mainapp");
        var encoded = PackEncoder.EncodeDirectory(rig.S, toolKey);
        Assert.Equal(3, encoded.Count);
        Assert.False(File.Exists(Path.Combine(rig.S, "mainapp.zip")));

        rig.Updater.InitGame();
        rig.RunToEnd();

        Assert.Equal(installs ? ["complete:mainapp"] : ["fail:mainapp"], rig.Outcomes);
        Assert.Equal(installs, File.Exists(Path.Combine(rig.P, "mainapp.txt")));
        if (installs) Assert.Empty(PackSource.Mismatches(rig.P, index));
        Assert.Empty(Directory.EnumerateFiles(rig.P, "*" + Obfuscator.encoded_file_suffix));
    }

    [Fact]
    public void Encoding_is_its_own_inverse_and_the_tool_and_the_host_share_the_default_key()
    {
        Assert.Equal(EncodedPack.DefaultKey, Obfuscator.DefaultKey);
        Assert.Equal(EncodedPack.Suffix, Obfuscator.encoded_file_suffix);
        Assert.Equal(13, Obfuscator.encoded_file_suffix.Length);
        using var host = new HostFixture();
        var dir = Directory.CreateTempSubdirectory("kite-encode-").FullName;
        try
        {
            var plain = Enumerable.Range(0, 600).Select(i => (byte)(i * 7)).ToArray();
            File.WriteAllBytes(Path.Combine(dir, "ch_001raw.zip"), plain);
            File.WriteAllBytes(Path.Combine(dir, "notes.txt"), plain);
            Assert.Equal(0, Kite.Tools.Program.Run(["encode", dir, "--key", "200"], TextWriter.Null, TextWriter.Null));
            var encodedPath = Path.Combine(dir, "ch_001raw.zip" + Obfuscator.encoded_file_suffix);
            Assert.Equal(plain.Select(b => (byte)(b ^ 200)), File.ReadAllBytes(encodedPath));
            Assert.True(File.Exists(Path.Combine(dir, "notes.txt")), "only archives are encoded");

            Obfuscator.key = 200;
            Obfuscator.DecodeFile(encodedPath);
            Assert.Equal(plain, File.ReadAllBytes(Path.Combine(dir, "ch_001raw.zip")));
            Assert.False(File.Exists(encodedPath));
            Assert.Equal(2, Kite.Tools.Program.Run(["encode", dir, "--key", "256"], TextWriter.Null, TextWriter.Null));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
