using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Kite.Bench.Update;

/// <summary>
/// The files the transfer scenarios work on, made once and kept between runs (same sizes, same bytes):
/// <list type="bullet">
/// <item>www/pack.zip: a pack archive of <see cref="PackFiles"/> entries, half script text, half incompressible
/// data (textures, sounds), about <see cref="PackBytes"/> bytes before compression;</item>
/// <item>tree/: the same entries as plain files, with tree.index ("path|md5") and tree.md5 (md5sum's form);</item>
/// <item>www/small/: <see cref="SmallFiles"/> small scripts for the file-by-file update.</item>
/// </list>
/// </summary>
public sealed class BenchData
{
    const int Seed = 20261230;

    static readonly string[] Words =
    [
        "local", "function", "end", "return", "if", "then", "else", "for", "in", "pairs", "ipairs", "nil", "true",
        "false", "self", "and", "or", "not", "while", "do", "=", "==", "~=", "(", ")", "{", "}", ",", ".", ":",
        "transform", "gameObject", "position", "Vector3", "tween", "callback", "scene", "button",
        "onClick", "sprite", "audio", "play", "stop", "score", "level", "player", "index", "count", "value", "name",
        "0", "1", "2", "10", "100", "0.5", "\"ok\"", "\"star\"", "--", "table.insert", "string.format", "math.max",
    ];

    public BenchData(string root, int packMegabytes, int packFiles, int smallFiles)
    {
        Root = root;
        PackBytes = (long)packMegabytes * 1024 * 1024;
        PackFiles = packFiles;
        SmallFiles = smallFiles;
    }

    public string Root { get; }
    public long PackBytes { get; }
    public int PackFiles { get; }
    public int SmallFiles { get; }

    public string WebRoot => Path.Combine(Root, "www");
    public string PackArchive => Path.Combine(WebRoot, "pack.zip");
    public string PackUrlPath => "/pack.zip";
    public string Tree => Path.Combine(Root, "tree");
    public string TreeIndex => Path.Combine(Root, "tree.index");
    public string TreeMd5Sums => Path.Combine(Root, "tree.md5");
    public string SmallRoot => Path.Combine(WebRoot, "small");

    /// <summary>Relative paths of the small files, "/" separated, as they are on the server and locally.</summary>
    public IReadOnlyList<string> SmallPaths => Enumerable.Range(0, SmallFiles).Select(SmallPath).ToArray();

    string Marker => Path.Combine(Root, "ready");
    string Description => $"v1 {PackBytes} {PackFiles} {SmallFiles}";

    /// <summary>Makes the files unless the same set is already there.</summary>
    public void Ensure(TextWriter progress)
    {
        if (File.Exists(Marker) && File.ReadAllText(Marker) == Description && File.Exists(PackArchive)) return;
        progress.WriteLine($"making bench data in {Root} ({PackBytes >> 20} MB over {PackFiles} entries, {SmallFiles} small files)");
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
        Directory.CreateDirectory(WebRoot);
        MakePack();
        MakeSmallFiles();
        File.WriteAllText(Marker, Description);
    }

    void MakePack()
    {
        var rng = new Random(Seed);
        var mean = PackBytes / PackFiles;
        var index = new StringBuilder();
        var sums = new StringBuilder();
        using var zip = ZipFile.Open(PackArchive, ZipArchiveMode.Create);
        for (var i = 0; i < PackFiles; i++)
        {
            var text = i % 2 == 0;
            var path = text ? $"lua/m{i / 100:D2}/module_{i:D4}.lua" : $"res/r{i / 100:D2}/asset_{i:D4}.bytes";
            var size = (int)(mean * (0.2 + 1.6 * rng.NextDouble()));
            var data = new byte[size];
            if (text) FillText(data, rng);
            else rng.NextBytes(data);

            var file = Path.Combine(Tree, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, data);
            var md5 = Convert.ToHexStringLower(MD5.HashData(data));
            index.Append(path).Append('|').Append(md5).Append('\n');
            sums.Append(md5).Append("  ").Append(path).Append('\n');

            var entry = zip.CreateEntry(path, CompressionLevel.Optimal);
            using var s = entry.Open();
            s.Write(data);
        }
        File.WriteAllText(TreeIndex, index.ToString());
        File.WriteAllText(TreeMd5Sums, sums.ToString());
    }

    void MakeSmallFiles()
    {
        var rng = new Random(Seed + 1);
        for (var i = 0; i < SmallFiles; i++)
        {
            var data = new byte[rng.Next(512, 16 * 1024)];
            FillText(data, rng);
            var file = Path.Combine(SmallRoot, SmallPath(i));
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, data);
        }
    }

    static string SmallPath(int i) => $"d{i % 20:D2}/f{i:D4}.lua";

    /// <summary>Script-like text: words of a small vocabulary, spaces and line breaks (deflates about 3:1).</summary>
    static void FillText(byte[] data, Random rng)
    {
        var at = 0;
        while (at < data.Length)
        {
            var word = Words[rng.Next(Words.Length)];
            for (var c = 0; c < word.Length && at < data.Length; c++) data[at++] = (byte)word[c];
            if (at < data.Length) data[at++] = rng.Next(8) == 0 ? (byte)'\n' : (byte)' ';
        }
    }
}
