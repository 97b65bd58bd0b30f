/*
 * Each case is a well-formed zip from DeterministicZip whose table or manifest entry holds bad
 * text or the wrong shape. Files builds the bytes, and the theory writes them to a temporary file
 * and runs the command in-process.
 */
using System.Text;
using Kite.Engine.Assets;

namespace Kite.Tools.Tests;

/// <summary>`kite inspect` on files a hostile mirror may serve: a clear message naming the file, never an internal error.</summary>
public sealed class InspectHostileTests : IDisposable
{
    readonly TempTree _t = new();

    public void Dispose() => _t.Dispose();

    public static TheoryData<string, byte[]> Files()
    {
        // Spliced as bytes, since a C# string could not carry invalid UTF-8: the bad part lands
        // inside the asset name, after the x, and the JSON around it stays closed.
        static byte[] Table(byte[] bad) =>
        [
            .. Encoding.UTF8.GetBytes("""{"format":"kite-bundle/1","name":"a.unity3d","assets":[{"name":"x"""), .. bad,
            .. Encoding.UTF8.GetBytes("\",\"kind\":\"text\"}]}"),
        ];
        static byte[] Bundle(byte[] table, params (string, string)[] more) =>
            DeterministicZip.Write([new(BundleFormat.TableEntry, table), .. more.Select(m => new KeyValuePair<string, byte[]>(m.Item1, Encoding.UTF8.GetBytes(m.Item2)))]);
        var manifestRow = Encoding.UTF8.GetBytes("""{"format":"kite-bundle/1","name":"m.unity3d","assets":[{"name":"AssetBundleManifest","kind":"manifest","file":"m.json"}]}""");
        // The surrogate case is six ASCII characters, a JSON escape, so its bytes are valid UTF-8
        // and only unescaping meets the unpaired surrogate.
        return new()
        {
            { "invalid UTF-8 in the table", Bundle(Table([0xFF, 0xFE])) },
            { "a lone surrogate in the table", Bundle(Table("\\ud800"u8.ToArray())) },
            { "a manifest of the wrong shape", Bundle(manifestRow, ("m.json", """{"bundles":{"a.unity3d":["b"]}}""")) },
        };
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_bundle_with_bad_text_or_shape_is_named_with_its_problem(string what, byte[] data)
    {
        _ = what;
        var file = _t["bad.unity3d"];
        File.WriteAllBytes(file, data);
        var (code, _, err) = KiteCli.Run("inspect", file);
        Assert.Equal(1, code);
        Assert.Contains(file + ":", err);
        Assert.DoesNotContain("internal error", err);
    }
}
