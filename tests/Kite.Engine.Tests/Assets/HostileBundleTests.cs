/*
 * Feeds damaged, misshapen and oversized bundles to the readers and checks how each failure
 * surfaces. `AssetBundle.LoadFromMemory` and `LoadAsset` answer with null and a logged error,
 * while `AssetBundle.Read` and the JSON parsers throw a `BundleException` that names the source.
 * `Json` splices the bytes from `BadStrings` into otherwise valid documents, and the bundles are
 * packed in memory with `DeterministicZip`.
 */
using System.Text;
using Kite.Engine.Assets;
using Kite.Engine.Logging;
using Kite.Engine.Runtime;
using Kite.Engine.Templates;

namespace Kite.Engine.Tests.Assets;

/// <summary>Bundles and their JSON as a hostile mirror may serve them.</summary>
public sealed class HostileBundleTests : IDisposable
{
    /// <summary>
    /// `1 &lt;&lt; 20` is 1,048,576 bytes, the number the unpacking test expects in the log. xUnit
    /// creates the class anew for each case, so each gets its own runtime and limit.
    /// </summary>
    readonly EngineRuntime _rt = new(new EngineOptions { MaxBundleBytes = 1 << 20 });

    public void Dispose() => _rt.Dispose();

    /// <summary>Texts that parse as JSON but are no valid text once decoded (what 2,639 fuzzed inputs hit).</summary>
    public static TheoryData<string, byte[]> BadStrings() => new()
    {
        { "byte 0xFF", [0xFF] },
        { "a cut UTF-8 sequence", [0xE4, 0xB8] },
        { "an overlong encoding", [0xC0, 0xAF] },
        { "a lone surrogate escape", "\\ud800"u8.ToArray() },
        { "a reversed surrogate pair", "\\udc00\\ud800"u8.ToArray() },
    };

    /// <summary>
    /// Joins bytes rather than strings, because a byte such as 0xFF would not survive a trip
    /// through a string: encoding yields only valid UTF-8.
    /// </summary>
    static byte[] Json(string before, byte[] bad, string after) => [.. Encoding.UTF8.GetBytes(before), .. bad, .. Encoding.UTF8.GetBytes(after)];

    [Theory]
    [MemberData(nameof(BadStrings))]
    public void A_bundle_table_with_bad_text_does_not_open(string what, byte[] bad)
    {
        // The description only makes the case readable in the test list; the discard counts as a
        // use of the parameter.
        _ = what;
        using var log = Log.Capture();
        // The first part stops inside an open string and the last begins with its closing quote,
        // so the bad bytes end up in the asset's name and the JSON around them stays well formed.
        var table = Json("""{"format":"kite-bundle/1","name":"a.unity3d","assets":[{"name":"x""", bad, "\",\"kind\":\"text\",\"file\":\"x.txt\"}]}");
        var bundle = DeterministicZip.Write([new(BundleFormat.TableEntry, table), new("x.txt", "x"u8.ToArray())]);
        Assert.Null(AssetBundle.LoadFromMemory(bundle, "bad/table.unity3d"));
        Assert.True(log.Contains(LogLevel.Error, "bad/table.unity3d"));
        // The same bytes through the throwing entry point: here the caller gets the exception
        // instead of null and a log entry.
        Assert.Throws<BundleException>(() => AssetBundle.Read(bundle, "bad/table.unity3d"));
    }

    [Theory]
    [MemberData(nameof(BadStrings))]
    public void Templates_scenes_and_manifests_with_bad_text_are_format_errors_naming_the_file(string what, byte[] bad)
    {
        _ = what;
        // Each document carries the bad text in another place: here in a field value, in the scene
        // in an object name, in the manifest in a property name. Keys therefore need the same
        // check as values.
        var template = Json("""{"name":"P","components":[{"type":"Kite.Engine.UI.Text","fields":{"text":"a""", bad, "\"}}]}");
        var scene = Json("""{"name":"S","objects":[{"name":"o""", bad, "\"}]}");
        var manifest = Json("""{"bundles":{"a""", bad, "\":{\"dependencies\":[]}}}");
        // `Assert.Throws` accepts only the exact type, so a JSON or decoding exception that
        // slipped through unwrapped would fail here.
        Assert.Contains("panel.json", Assert.Throws<BundleException>(() => ObjectTemplate.FromJson(template, "P", "panel.json")).Message);
        Assert.Contains("s.scene", Assert.Throws<BundleException>(() => SceneAsset.FromJson(scene, "S", "s.scene")).Message);
        Assert.Contains("m.manifest", Assert.Throws<BundleException>(() => AssetBundleManifest.Parse(manifest, "m.manifest")).Message);
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("\"bundles\"")]
    [InlineData("{\"bundles\":{\"a.unity3d\":[\"b.unity3d\"]}}")]
    [InlineData("{\"bundles\":{\"a.unity3d\":7}}")]
    public void A_manifest_of_the_wrong_shape_is_a_format_error(string json)
    {
        // Found by the fuzzer: these escaped as InvalidOperationException.
        var error = Assert.Throws<BundleException>(() => AssetBundleManifest.Parse(Encoding.UTF8.GetBytes(json), "m.manifest"));
        Assert.Contains("m.manifest", error.Message);
    }

    [Theory]
    [MemberData(nameof(BadStrings))]
    public void A_template_asset_with_bad_text_loads_as_nothing(string what, byte[] bad)
    {
        _ = what;
        using var log = Log.Capture();
        // The table is sound and only `p.json` is bad, so the bundle itself has to open and the
        // fault shows when that one asset is decoded.
        var table = Encoding.UTF8.GetBytes("""{"format":"kite-bundle/1","name":"t.unity3d","assets":[{"name":"P","kind":"template","file":"p.json"},{"name":"ok","kind":"text","file":"ok.txt"}]}""");
        var template = Json("""{"name":"P","components":[{"type":"Kite.Engine.UI.Text","fields":{"text":"a""", bad, "\"}}]}");
        var bundle = AssetBundle.LoadFromMemory(DeterministicZip.Write([new(BundleFormat.TableEntry, table), new("p.json", template), new("ok.txt", "ok"u8.ToArray())]), "t.unity3d")!;
        Assert.Null(bundle.LoadAsset("P"));
        // Loaded after the failure, to show that one undecodable asset leaves its neighbours
        // usable.
        Assert.Equal("ok", bundle.LoadAsset<TextAsset>("ok")!.Text);
        Assert.True(log.Contains(LogLevel.Error, "asset 'P' (template) cannot be decoded"));
    }

    [Fact]
    public void A_bundle_that_unpacks_past_the_whole_limit_does_not_open()
    {
        using var log = Log.Capture();
        // Three entries well under the entry limit, together past the runtime's 1 MB (zeros pack to almost nothing).
        var rows = string.Join(",", Enumerable.Range(0, 3).Select(i => $$"""{"name":"b{{i}}","kind":"bytes","file":"b{{i}}.bin"}"""));
        var files = new List<KeyValuePair<string, byte[]>> { new(BundleFormat.TableEntry, Encoding.UTF8.GetBytes($$"""{"format":"kite-bundle/1","name":"big.unity3d","assets":[{{rows}}]}""")) };
        // Three times 400,000 is 1,200,000 bytes, above the runtime's 1,048,576 but below the
        // 2,097,152 passed to `Read` at the end.
        for (var i = 0; i < 3; i++) files.Add(new($"b{i}.bin", new byte[400_000]));
        var data = DeterministicZip.Write(files);
        // The packed data is far below the limit, so a refusal can only come from counting
        // unpacked bytes.
        Assert.True(data.Length < 20_000);
        Assert.Null(AssetBundle.LoadFromMemory(data, "big.unity3d"));
        Assert.True(log.Contains(LogLevel.Error, "big.unity3d: its entries unpack to more than the limit of 1048576 bytes"));
        // Below the limit the same entries open.
        Assert.NotNull(AssetBundle.Read(data, "big.unity3d", maxBytes: 2 << 20));
    }

    [Fact]
    public void Entries_are_unpacked_when_asked_for_so_a_damaged_one_fails_alone()
    {
        using var log = Log.Capture();
        var table = Encoding.UTF8.GetBytes("""{"format":"kite-bundle/1","name":"d.unity3d","assets":[{"name":"bad","kind":"text","file":"bad.txt"},{"name":"good","kind":"text","file":"good.txt"}]}""");
        var data = DeterministicZip.Write([new(BundleFormat.TableEntry, table), new("bad.txt", Encoding.UTF8.GetBytes(new string('b', 5000))), new("good.txt", "good"u8.ToArray())]);
        // Damage the packed bytes of bad.txt, which follow its name in its local header.
        var at = IndexOf(data, "bad.txt"u8) + "bad.txt".Length + 4;
        // XOR with a non-zero value changes the byte whatever it was. The table names `bad.txt`
        // too, so the offset is right only while the first match in the raw data is the local
        // header, not readable table text.
        data[at] ^= 0x55;
        // Opening must succeed although one entry is damaged, since the damage comes to light only
        // when that entry is unpacked.
        var bundle = AssetBundle.LoadFromMemory(data, "d.unity3d")!;
        Assert.NotNull(bundle);
        Assert.Equal("good", bundle.LoadAsset<TextAsset>("good")!.Text);
        Assert.Null(bundle.LoadAsset("bad"));
        Assert.True(log.Contains(LogLevel.Error, "d.unity3d"));
    }

    static int IndexOf(byte[] data, ReadOnlySpan<byte> what) => data.AsSpan().IndexOf(what);
}
