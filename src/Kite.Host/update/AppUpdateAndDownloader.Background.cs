namespace Kite.Host.Update;

// The updater's face of the background downloader: its own callbacks, never the foreground's four.
public sealed partial class AppUpdateAndDownloader
{
    /// <summary>Progress 0..1 of the pack the background downloader is installing, with its identifier.</summary>
    public Action<string, float>? BGDOnProgress;

    /// <summary>A pack was installed in the background.</summary>
    public Action<string>? BGDOnComplete;

    /// <summary>A queued pack could not be installed in the background (its own failure only; the queue goes on).</summary>
    public Action<string>? BGDOnFail;

    /// <summary>The background downloader, on the updater's object.</summary>
    public BackgroundDownloader Background => _bgd ??= CreateBackground();

    /// <summary>Queues pack <c>ProjectName</c> at <c>Version</c> for a background install; false when ignored.</summary>
    public bool BGDDownloadSonApp(SubAppConfig? config) => Background.Enqueue(config);

    public bool BGDDownloadSonApp(string app, int version) =>
        Background.Enqueue(new SubAppConfig { ProjectName = app, Version = version });

    /// <summary>Cancels the background install in progress and empties the queue.</summary>
    public void BGDCancelDownload() => Background.Cancel();

    /// <summary>The mirrors background installs come from (the updater hands over its own lists as it learns them).</summary>
    public void SetConfigUrl(List<ConfigUrls>? urls) => Background.SetConfigUrl(urls);

    public void SetConfigUrl(RemoteConfig? config) => Background.SetConfigUrl(config);

    internal bool ForegroundUnpacking => _fg.Unzip is { running: true };

    BackgroundDownloader CreateBackground()
    {
        var bgd = GameObject.AddComponent<BackgroundDownloader>();
        bgd.Attach(this);
        return bgd;
    }
}
