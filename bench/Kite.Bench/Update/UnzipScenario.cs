using System.IO.Compression;

namespace Kite.Bench.Update;

/// <summary>Unpacking the pack archive into an empty folder, against unzip -q -o.</summary>
public sealed class UnzipScenario(BenchData data, string work) : IScenario
{
    readonly string _target = Path.Combine(work, "unzip");

    public string Name => "unzip";
    // Placeholder until the updater's own unpacking is on main: the library's extraction.
    public string OursLabel => "ZipFile.ExtractToDirectory (placeholder)";
    public string PeerLabel => "unzip -q -o";
    public double? Limit => 1.2;
    public string Goal => "within 1.2x of unzip's time";
    public long Bytes => data.PackBytes;

    public void Reset()
    {
        if (Directory.Exists(_target)) Directory.Delete(_target, recursive: true);
        Directory.CreateDirectory(_target);
    }

    public void RunOurs() => ZipFile.ExtractToDirectory(data.PackArchive, _target, overwriteFiles: true);

    public void RunPeer() => Peer.Run(work, "unzip", "-q", "-o", data.PackArchive, "-d", _target);

    public void Verify()
    {
        var count = Directory.EnumerateFiles(_target, "*", SearchOption.AllDirectories).Count();
        if (count != data.PackFiles) throw new InvalidOperationException($"unzip: {count} files, expected {data.PackFiles}");
    }
}
