/*
 * Compares downloading the pack archive through an engine runtime with fetching the same URL by
 * curl. Both sides write to one target path, which Reset empties before each run and Verify checks
 * by length afterwards.
 */
using Kite.Host.Update.CustomDownloader;

namespace Kite.Bench.Update;

/// <summary>The pack archive streamed to disk by the updater's download primitive, against curl -o.</summary>
public sealed class DownloadScenario(BenchData data, FileServer server, string work) : IScenario
{
    readonly string _target = Path.Combine(work, "download", "pack.zip");
    readonly string _url = server.BaseUrl + data.PackUrlPath;
    readonly string _runtimeRoot = Path.Combine(work, "download-runtime");

    public string Name => "download";
    public string OursLabel => "SingleStreamingWebRequest";
    public string PeerLabel => "curl -s -o";
    /// <summary>
    /// The goal is on throughput but the limit is on time: 90 % of the speed means at most 1 / 0.9,
    /// about 1.11 times, curl's time.
    /// </summary>
    public double? Limit => 1 / 0.9;
    public string Goal => "at least 90 % of curl's throughput";
    public long Bytes => new FileInfo(data.PackArchive).Length;

    public void Reset()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
        if (File.Exists(_target)) File.Delete(_target);
    }

    public void RunOurs()
    {
        // Creating and disposing the runtime is part of the timed run.
        using var runtime = Frames.NewRuntime(_runtimeRoot);
        using var request = new SingleStreamingWebRequest(_url, _target, 0);
        // The loop steps the runtime until the request stops waiting, and throws TimeoutException
        // after two minutes.
        Frames.StepUntil(runtime, () => !request.KeepWaiting, TimeSpan.FromMinutes(2));
        if (request.IsError) throw new InvalidOperationException("download failed: " + request.Error);
    }

    public void RunPeer() => Peer.Run(work, "curl", "-s", "-f", "-o", _target, _url);

    public void Verify()
    {
        // A missing file counts as -1, which no real length equals.
        var length = File.Exists(_target) ? new FileInfo(_target).Length : -1;
        if (length != Bytes) throw new InvalidOperationException($"download: {length} bytes, expected {Bytes}");
    }
}
