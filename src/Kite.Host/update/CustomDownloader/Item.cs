using Kite.Engine.Assets;
using System.Collections;
using Kite.Engine.Core;
using Kite.Engine.Coroutines;
using Kite.Engine.Logging;

namespace Kite.Host.Update.CustomDownloader;

/// <summary>
/// One transfer of the group scheduler: fetches an asset into memory and writes it to its local file. The
/// file appears whole or not at all (written beside it, then renamed), and only inside the target directory.
/// </summary>
public sealed class Item : Behaviour
{
    DownloadSingleFiles.Asset? _asset;
    SimpleDownload? _downloader;
    Coroutine? _routine;

    public bool isComplete { get; private set; }

    public DownloadSingleFiles.Asset? asset => _asset;

    public SimpleDownload? downloader => _downloader;

    /// <summary>Files outside this directory are refused; null allows any place.</summary>
    public string? targetDirectory;

    /// <summary>The stall time-out and the size limit of the transfer; none when null.</summary>
    public TransferLimits? limits;

    public void StartDownload(DownloadSingleFiles.Asset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        StopDownload();
        _asset = asset;
        isComplete = false;
        _routine = StartCoroutine(Transfer(asset));
    }

    public void StopDownload()
    {
        if (_routine is not null) StopCoroutine(_routine);
        _routine = null;
        _downloader?.Dispose();
        _downloader = null;
        _asset = null;
    }

    protected override void OnDestroy() => StopDownload();

    IEnumerator Transfer(DownloadSingleFiles.Asset asset)
    {
        var local = asset.LocalFile;
        Log.Info("DownloadSingleFiles>> start load:" + local);
        if (targetDirectory is not null && !SafePath.IsInside(targetDirectory, local))
        {
            Log.Error($"DownloadSingleFiles>> refused, outside {targetDirectory}: {local}");
            Fail(asset);
            yield break;
        }
        _downloader = new SimpleDownload(asset.WebUrl, null, limits);
        yield return _downloader;
        if (_downloader.isError)
        {
            Log.Error("DownloadSingleFiles>> error:" + local);
            Log.Error($"DownloadSingleFiles>> {local}: {_downloader.Error}");
            Fail(asset);
            yield break; // the item keeps its slot until the group is disposed
        }
        try
        {
            WriteOnce(local, _downloader.Data);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("DownloadSingleFiles>> error:" + local);
            Log.Debug($"DownloadSingleFiles>> {local}: {ex.Message}");
            Fail(asset);
            yield break;
        }
        asset.onComplete?.Invoke(asset);
        Log.Info("DownloadSingleFiles>> success:" + local);
        isComplete = true;
    }

    static void Fail(DownloadSingleFiles.Asset asset) => asset.onError?.Invoke();

    /// <summary>Writes <paramref name="data"/> to <paramref name="path"/> unless a file is already there.</summary>
    static void WriteOnce(string path, byte[] data)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (File.Exists(path)) return;
        var temp = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            File.WriteAllBytes(temp, data);
            try { File.Move(temp, path, overwrite: false); }
            catch (IOException) when (File.Exists(path)) { } // another writer got there first: theirs stays
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
