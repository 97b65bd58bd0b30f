using Kite.Host.Update;

namespace Kite.Bench.Update;

/// <summary>
/// Unpacking the pack archive into an empty folder with the updater's <c>UnZip</c> routine (the work on a
/// worker thread, polled once per frame), against unzip -q -o.
/// </summary>
public sealed class UnzipScenario(BenchData data, string work) : IScenario
{
    readonly string _target = Path.Combine(work, "unzip");
    readonly string _runtimeRoot = Path.Combine(work, "unzip-runtime");

    public string Name => "unzip";
    public string OursLabel => "AppUpdateAndDownloader.UnZip";
    public string PeerLabel => "unzip -q -o";
    public double? Limit => 1.2;
    public string Goal => "within 1.2x of unzip's time";
    public long Bytes => data.PackBytes;

    public void Reset()
    {
        if (Directory.Exists(_target)) Directory.Delete(_target, recursive: true);
        Directory.CreateDirectory(_target);
    }

    public void RunOurs()
    {
        using var runtime = Frames.NewRuntime(_runtimeRoot);
        var updater = AppUpdateAndDownloader.Instance;
        var routine = updater.StartCoroutine(updater.UnZip(data.PackArchive, _target));
        Frames.StepUntil(runtime, () => routine.IsDone, TimeSpan.FromMinutes(2));
    }

    public void RunPeer() => Peer.Run(work, "unzip", "-q", "-o", data.PackArchive, "-d", _target);

    public void Verify()
    {
        // A failed unpacking deletes the archive; the data set must then be made again.
        if (!File.Exists(data.PackArchive)) throw new InvalidOperationException("unzip: the archive is gone, the unpacking failed");
        var count = Directory.EnumerateFiles(_target, "*", SearchOption.AllDirectories).Count();
        if (count != data.PackFiles) throw new InvalidOperationException($"unzip: {count} files, expected {data.PackFiles}");
    }
}
