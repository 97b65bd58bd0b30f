using Kite.Engine.Networking;
using Kite.Host.Update.CustomDownloader;

namespace Kite.Host.Update;

/// <summary>
/// One whole-pack operation: the pack, the version and mirror it comes from, whom it reports to, and the
/// transfers it holds. The foreground updater and the background downloader each have their own, so the same
/// steps run for both without one touching the other's requests or callbacks.
/// </summary>
internal sealed class PackRun(Action<float> progress, Action<string> fail, Action<string> complete)
{
    public string App = "";
    public int Version = 1;
    public ConfigUrls Mirror = new();

    /// <summary>Progress 0..1, failure and success sinks; they never throw.</summary>
    public readonly Action<float> Progress = progress;
    public readonly Action<string> Fail = fail;
    public readonly Action<string> Complete = complete;

    /// <summary>The streaming download of an archive, while one runs.</summary>
    public BaseCustomWebRequest? Transfer;

    /// <summary>The small request (probe, index, digest file), while one runs.</summary>
    public WebRequest? Request;

    /// <summary>The last extraction started; its worker may outlive a cancelled routine.</summary>
    public UnzipJob? Unzip;

    /// <summary>Set once the pack's index is gone and its archives are being unpacked: an install in progress.</summary>
    public bool Unpacking;

    public int TotalSize;
    public string? ZipMeta;

    /// <summary>The server answered that the last digest file asked for does not exist (not merely unreachable).</summary>
    public bool ZipMetaAbsent;
    public bool LastDownloadOk;
    public bool LastUnzipOk;
    public long LastUnzipBytes;

    /// <summary>The tries left after the probe chose <see cref="Mirror"/>, and the mirrors to fail over to.</summary>
    public MirrorFailover? Failover;

    /// <summary>A transfer of the run starts: its tries, on the run's mirror (and the fall-backs its probe left).</summary>
    public MirrorFailover Tries(AppUpdateAndDownloader updater)
    {
        if (Failover is null || !ReferenceEquals(Failover.Current, Mirror))
            Failover = new MirrorFailover(Mirror, null, updater.Settings.transferAttempts, updater.Settings.retryDelay, m => Mirror = m);
        Failover.Begin();
        return Failover;
    }

    /// <summary>Lets go of the running transfers; errors while letting go are swallowed.</summary>
    public void Release()
    {
        try { Transfer?.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
        Transfer = null;
        try
        {
            Request?.Abort();
            Request?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException) { }
        Request = null;
    }
}
