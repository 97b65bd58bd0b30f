/*
 * Builds bundle archives in memory for the tests: `Bundle` writes one zip entry per file plus the
 * table that describes them, `Zip` packs plain text entries, and `ZipWithRawName` goes through the
 * platform's `ZipArchive` to keep an entry name as given.
 */
using System.Text;
using System.Text.Json;
using Kite.Engine.Assets;

namespace Kite.Engine.Tests.Assets;

/// <summary>Small bundles written with the same table and zip code the content tool uses.</summary>
internal static class BundleFixtures
{
    public sealed record Asset(string Name, string Kind, string? File, string? Content, string Meta = "{}");

    public static byte[] Bundle(string name, params Asset[] assets)
    {
        var files = new Dictionary<string, byte[]>();
        var rows = new List<BundleTableRow>();
        foreach (var a in assets)
        {
            // An asset without content still gets its row, so a table can name a file that the zip
            // lacks. When two assets share a file, the later content wins.
            if (a.File is not null && a.Content is not null) files[a.File] = Encoding.UTF8.GetBytes(a.Content);
            rows.Add(new BundleTableRow(a.Name, a.Kind, a.File, JsonDocument.Parse(a.Meta).RootElement.Clone()));
        }
        files[BundleFormat.TableEntry] = new BundleTable(name, rows).ToJsonBytes();
        return DeterministicZip.Write(files);
    }

    public static byte[] Zip(params (string Name, string Content)[] entries) =>
        DeterministicZip.Write(entries.Select(e => new KeyValuePair<string, byte[]>(e.Name, Encoding.UTF8.GetBytes(e.Content))));

    /// <summary>A zip whose one entry has a name the safe writer refuses to produce.</summary>
    public static byte[] ZipWithRawName(string entryName, string content)
    {
        using var ms = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            using var s = zip.CreateEntry(entryName).Open();
            s.Write(Encoding.UTF8.GetBytes(content));
        }
        // Read only after the inner block, because disposing the archive writes the zip's central
        // directory.
        return ms.ToArray();
    }
}
