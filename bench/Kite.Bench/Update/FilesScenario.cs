/*
 * Compares fetching many small files through the group downloader with one curl process given the
 * same list. The constructor writes that list once as a curl config, outside the timed runs. Both
 * sides fill the same target folder, so Reset has to empty it before each run, and Verify then
 * counts what arrived.
 */
using System.Text;
using Kite.Host.Update.CustomDownloader;

namespace Kite.Bench.Update;

/// <summary>
/// A file-by-file update: every small file fetched into an empty folder by the group downloader (ten transfers
/// at most), against curl fetching the same list with ten parallel transfers.
/// </summary>
public sealed class FilesScenario : IScenario
{
    readonly BenchData _data;
    readonly FileServer _server;
    readonly string _work;
    readonly string _target;
    readonly string _config;

    public FilesScenario(BenchData data, FileServer server, string work)
    {
        _data = data;
        _server = server;
        _work = work;
        // The doubled folder lets RunOurs root the runtime in the outer one while Reset deletes
        // just the inner one.
        _target = Path.Combine(work, "files", "files");
        _config = Path.Combine(work, "files.curl");
        // In a curl config each url line is paired with an output line, and create-dirs makes the
        // subfolders. For path d03/f0003.lua the pair is BaseUrl/small/d03/f0003.lua and
        // _target/d03/f0003.lua.
        var cfg = new StringBuilder("create-dirs\n");
        foreach (var path in data.SmallPaths)
        {
            cfg.Append("url = \"").Append(Url(path)).Append("\"\n");
            cfg.Append("output = \"").Append(Path.Combine(_target, path)).Append("\"\n");
        }
        File.WriteAllText(_config, cfg.ToString());
    }

    public string Name => "files";
    public string OursLabel => "DownloadSingleFiles";
    public string PeerLabel => "curl --parallel --parallel-max 10";
    /// <summary>
    /// With no limit the runner prints the ratios but no verdict.
    /// </summary>
    public double? Limit => null;
    public string Goal => "(report only)";
    public long Bytes => _data.SmallPaths.Sum(p => new FileInfo(Path.Combine(_data.SmallRoot, p)).Length);

    public void Reset()
    {
        if (Directory.Exists(_target)) Directory.Delete(_target, recursive: true);
        Directory.CreateDirectory(_target);
    }

    public void RunOurs()
    {
        // The runtime's persistent data directory is where the downloader may write.
        using var runtime = Frames.NewRuntime(Path.GetDirectoryName(_target)!);
        var assets = _data.SmallPaths.Select(p => new DownloadSingleFiles.Asset(Url(p), Path.Combine(_target, p))).ToList();
        // The two callbacks only set flags; the stepping loop below ends on either, so a failed
        // group is reported at once and not after the timeout.
        var loaded = false;
        var failed = false;
        DownloadSingleFiles.Instance.LoadGroup(assets, _ => loaded = true, _ => failed = true, null);
        Frames.StepUntil(runtime, () => loaded || failed, TimeSpan.FromMinutes(2));
        if (failed) throw new InvalidOperationException("files: the group failed");
    }

    public void RunPeer() => Peer.Run(_work, "curl", "-s", "-f", "--parallel", "--parallel-max", "10", "-K", _config);

    public void Verify()
    {
        // Checks the number of files, not their contents. The generated paths are all distinct, so
        // the count must equal SmallFiles exactly.
        var count = Directory.EnumerateFiles(_target, "*", SearchOption.AllDirectories).Count();
        if (count != _data.SmallFiles) throw new InvalidOperationException($"files: {count} files, expected {_data.SmallFiles}");
    }

    /// <summary>
    /// The server's root is the www folder, so its small subfolder appears under /small/.
    /// </summary>
    string Url(string path) => _server.BaseUrl + "/small/" + path;
}
