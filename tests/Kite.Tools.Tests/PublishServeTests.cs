/*
 * Follows packs from `kite pack` to a client: publishing into a platform, tree and version folder,
 * signing the indexes, refusing damaged input, inspecting the result and serving files over HTTP.
 * The command tests start from Packs, which builds two packs into one folder, and then read the
 * published tree or the command's output. The serving test needs no packs: it writes a one-file
 * site by hand and starts ContentServer on it.
 */
using System.Net;
using System.Security.Cryptography;
using Kite.Engine.Assets;
using Kite.Serving;

namespace Kite.Tools.Tests;

public sealed class PublishServeTests : IDisposable
{
    readonly TempTree _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Builds both packs from the same sources into one folder. Their names do not collide, as the
    /// id is part of them (lua.zip beside ch_002lua.zip). A failed pack stops the test here and not
    /// later in a puzzling place.
    /// </summary>
    string Packs()
    {
        var src = SamplePack.Write(_t);
        Assert.Equal(0, KiteCli.Run("pack", src, "--id", "mainapp", _t["packs"]).Code);
        Assert.Equal(0, KiteCli.Run("pack", src, "--id", "ch_002", _t["packs"]).Code);
        return _t["packs"];
    }

    /// <summary>
    /// Lower-case hex, because digests are compared as text with those in the indexes and digest
    /// files.
    /// </summary>
    static string Md5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    [Fact]
    public void Publish_writes_the_server_tree_with_digests_and_single_files()
    {
        var r = KiteCli.Run("publish", Packs(), "--platform", "android", "--tree", "production", "--version", "12", _t["site"]);
        Assert.True(r.Code == 0, r.Err);
        var root = _t["site/android/production/12"];

        foreach (var archive in new[] { "lua.zip", "mainapp.zip", "mainappraw.zip", "ch_002lua.zip", "ch_002.zip", "ch_002raw.zip" })
        {
            var data = File.ReadAllBytes(Path.Combine(root, archive));
            // The digest file is exactly the MD5, a bar and the length, with no line end: for an
            // archive of 10 bytes, 32 hex digits and then "|10".
            Assert.Equal($"{Md5(data)}|{data.Length}", File.ReadAllText(Path.Combine(root, archive + ".txt")));
        }
        foreach (var id in new[] { "mainapp", "ch_002" })
        {
            var index = PackIndex.Parse(File.ReadAllText(Path.Combine(root, id + ".txt")), id);
            // Without this an empty index would pass, as the loop below would have nothing to
            // check.
            Assert.NotEmpty(index);
            // Paths in the index are relative to the version folder, so this also proves that the
            // packed files lie there singly, beside the archives.
            foreach (var line in index) Assert.Equal(line.Md5, Md5(File.ReadAllBytes(Path.Combine(root, line.Path))));
        }
        Assert.True(File.Exists(Path.Combine(root, "ch_002/comm.unity3d")));
        Assert.True(File.Exists(Path.Combine(root, "mainappraw/readme.txt")));
    }

    [Fact]
    public void Publish_with_sign_writes_a_signature_the_public_key_verifies_beside_every_index()
    {
        var packs = Packs();
        var key = _t["keys/index-key"];
        var keygen = KiteCli.Run("keygen", key);
        Assert.True(keygen.Code == 0, keygen.Err);
        var publicKey = File.ReadAllText(key + ".pub").Trim();
        Assert.Contains($"\"indexPublicKey\": \"{publicKey}\"", keygen.Out);
        // The private key may be readable and writable by its owner only (mode 600). Windows has
        // no such mode, and the call throws there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        Assert.Equal(1, KiteCli.Run("keygen", key).Code); // a key is never overwritten

        var r = KiteCli.Run("publish", packs, "--platform", "android", "--tree", "production", "--version", "12", "--sign", key, _t["site"]);
        Assert.True(r.Code == 0, r.Err);
        var root = _t["site/android/production/12"];
        // A valid key that did not sign anything here. Check returns null when the signature holds
        // and something else when it does not, so the loop tries the right key, the wrong key and
        // a changed index.
        var stranger = IndexSignature.NewKeyPair().PublicKey;
        foreach (var id in new[] { "mainapp", "ch_002" })
        {
            var index = File.ReadAllBytes(Path.Combine(root, id + ".txt"));
            var signature = File.ReadAllText(Path.Combine(root, id + ".txt.sig"));
            Assert.Null(IndexSignature.Check(index, signature, publicKey));
            Assert.NotNull(IndexSignature.Check(index, signature, stranger));
            // Flips the lowest bit of the first byte, in memory only: an 'm' (0x6D) would become
            // an 'l' (0x6C). One bit must be enough to break the signature.
            index[0] ^= 1;
            Assert.NotNull(IndexSignature.Check(index, signature, publicKey));
        }
        // One signature for each of the two indexes; the archives, digest files and single files
        // get none.
        Assert.Equal(2, Directory.EnumerateFiles(root, "*.sig", SearchOption.AllDirectories).Count());

        // The public key in place of the private one is caught; an unsigned publish leaves no stale signature.
        var wrongKey = KiteCli.Run("publish", packs, "--platform", "android", "--tree", "production", "--version", "12", "--sign", key + ".pub", _t["site"]);
        Assert.Equal(1, wrongKey.Code);
        Assert.Contains("not a private signing key", wrongKey.Err);
        // Goes to the version folder the signed run filled, since only there could an old
        // signature be left behind.
        Assert.Equal(0, KiteCli.Run("publish", packs, "--platform", "android", "--tree", "production", "--version", "12", _t["site"]).Code);
        Assert.Empty(Directory.EnumerateFiles(root, "*.sig", SearchOption.AllDirectories));
    }

    [Fact]
    public void Publish_refuses_a_pack_whose_index_does_not_match_its_archives()
    {
        var packs = Packs();
        var indexFile = Path.Combine(packs, "mainapp.txt");
        var lines = File.ReadAllLines(indexFile);
        // Keeps the path and its bar and puts 32 zeros after them: "a/b.png|0123..." would become
        // "a/b.png|0000...". The line still has the form of an index line, so only comparing it
        // with the archive's content can refuse it.
        lines[0] = lines[0][..(lines[0].IndexOf('|') + 1)] + new string('0', 32);
        File.WriteAllLines(indexFile, lines);

        var r = KiteCli.Run("publish", packs, "--platform", "ios", "--tree", "test", "--version", "1", _t["site"]);

        Assert.Equal(1, r.Code);
        Assert.Contains(indexFile, r.Err);
        Assert.Contains("the index says 00000000000000000000000000000000", r.Err);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    public void Publish_and_inspect_name_a_damaged_archive(string damage)
    {
        var packs = Packs();
        var archive = Path.Combine(packs, "mainapp.zip");
        var data = File.ReadAllBytes(archive);
        // Cutting 40 bytes takes away the record that ends a zip, which is 22 bytes long without a
        // comment, so the directory cannot be found. The garbage case starts with a zip's first
        // two letters, so a look at those alone would not expose it.
        File.WriteAllBytes(archive, damage == "truncated" ? data[..(data.Length - 40)] : [.. "PK"u8, .. new byte[64]]);

        var publish = KiteCli.Run("publish", packs, "--platform", "android", "--tree", "test", "--version", "2", _t["site"]);
        var inspect = KiteCli.Run("inspect", archive);

        Assert.Equal((1, 1), (publish.Code, inspect.Code));
        Assert.Contains(archive + ": ", publish.Err);
        Assert.Contains(archive + ": ", inspect.Err);
    }

    [Fact]
    public void Inspect_describes_bundles_manifests_indexes_and_digests()
    {
        var packs = Packs();
        Assert.Equal(0, KiteCli.Run("publish", packs, "--platform", "android", "--tree", "test", "--version", "3", _t["site"]).Code);
        var root = _t["site/android/test/3"];

        // The kinds cannot be told by extension alone: the manifest bundle mainapp/mainapp has
        // none, and the index and the archive digest both end in .txt.
        Assert.Contains("sprite    left", KiteCli.Run("inspect", Path.Combine(root, "mainapp/comm.unity3d")).Out);
        Assert.Contains("home.unity3d -> comm.unity3d", KiteCli.Run("inspect", Path.Combine(root, "mainapp/mainapp")).Out);
        Assert.Contains("index, ", KiteCli.Run("inspect", Path.Combine(root, "mainapp.txt")).Out);
        Assert.Contains("archive digest", KiteCli.Run("inspect", Path.Combine(root, "mainapp.zip.txt")).Out);
        var notContent = _t.Write("notes.txt", "just some words");
        Assert.Equal(1, KiteCli.Run("inspect", notContent).Code);
    }

    [Fact]
    public async Task Serve_answers_files_ignoring_the_query_and_never_leaves_its_folder()
    {
        _t.Write("site/android/production/5/mainapp.txt", "a/b.png|0123456789abcdef0123456789abcdef\n");
        _t.Write("secret.txt", "outside");
        // Port 0 lets the system pick a free port, so the address is known only from BaseUrl once
        // the server runs.
        await using var server = await ContentServer.StartAsync(_t["site"], 0);
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };

        var ok = await http.GetAsync("android/production/5/mainapp.txt?ran=20261230");
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        Assert.Equal("a/b.png|0123456789abcdef0123456789abcdef\n", await ok.Content.ReadAsStringAsync());

        var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "android/production/5/mainapp.txt"));
        // The file is 41 bytes: 7 for the path, 1 for the bar, 32 digits and a line end. A HEAD
        // answer must give that length although it carries no body.
        Assert.Equal(41, head.Content.Headers.ContentLength);

        using (var ranged = new HttpRequestMessage(HttpMethod.Get, "android/production/5/mainapp.txt"))
        {
            // An open-ended range from byte 8, the first digit after the bar. The answer runs to
            // the last byte, 40, which makes 33 bytes.
            ranged.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(8, null);
            var rest = await http.SendAsync(ranged);
            Assert.Equal(HttpStatusCode.PartialContent, rest.StatusCode);
            Assert.Equal("bytes 8-40/41", rest.Content.Headers.ContentRange?.ToString());
            Assert.Equal("0123456789abcdef0123456789abcdef\n", await rest.Content.ReadAsStringAsync());
        }

        // secret.txt lies one level above the served folder, so a path that climbed out would find
        // a real file. Uri resolves a plain ../ before sending, while the form with %2f keeps its
        // slash encoded on the way to the server. The empty path asks for the folder itself, which
        // must not be listed.
        foreach (var path in new[] { "missing.txt", "../secret.txt", "%2e%2e/secret.txt", "..%2fsecret.txt", "" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + path);
            var response = await http.SendAsync(request);
            Assert.True(response.StatusCode == HttpStatusCode.NotFound, path);
        }
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await http.PostAsync("android/production/5/mainapp.txt", new StringContent(""))).StatusCode);
    }
}
