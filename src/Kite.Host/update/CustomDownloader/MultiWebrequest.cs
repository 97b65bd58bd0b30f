using System.Globalization;
using Kite.Engine.Logging;
using Kite.Engine.Networking;

namespace Kite.Host.Update.CustomDownloader;

/// <summary>
/// Downloads one file as several ranged requests at once, each writing its block into one file. The file is
/// written beside the target and moved into place once every block is complete.
/// </summary>
public sealed class MultiWebrequest : BaseCustomWebRequest
{
    FileStream? _fs;
    readonly WebRequest[] _requests;
    readonly MultiCustomDownloader[] _handlers;
    readonly (long First, long Last)[] _ranges;
    readonly int _blockCount;
    readonly string _localFile;
    readonly string _partFile;
    bool _finished;

    public MultiWebrequest(string webUrl, string localFile, int totalSize, int blockCount)
    {
        _localFile = localFile;
        _partFile = localFile + ".part";
        if (File.Exists(localFile)) File.Delete(localFile);
        if (File.Exists(_partFile)) File.Delete(_partFile);
        _ranges = Split(totalSize, blockCount);
        _blockCount = _ranges.Length;
        _requests = new WebRequest[_blockCount];
        _handlers = new MultiCustomDownloader[_blockCount];
        if (_blockCount == 0)
        {
            // Ranges need the size up front.
            Log.Error("MultiWebRequest: no size for " + webUrl);
            IsError = true;
            _finished = true;
            return;
        }
        _fs = new FileStream(_partFile, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        _fs.SetLength(totalSize);
        for (var i = 0; i < _blockCount; i++)
        {
            var (first, last) = _ranges[i];
            _handlers[i] = new MultiCustomDownloader(_fs, first, (int)(last - first + 1));
            var request = DownloadRequests.Get(webUrl, _handlers[i]);
            request.SetRequestHeader("Range", "bytes=" + first.ToString(CultureInfo.InvariantCulture) + "-" + last.ToString(CultureInfo.InvariantCulture));
            _requests[i] = request;
        }
        foreach (var request in _requests) request.Send();
    }

    /// <summary>The mean of the blocks' progress.</summary>
    public override float Progress => _blockCount == 0 ? 0f : _handlers.Average(h => h.GetProgress());

    public override bool KeepWaiting
    {
        get
        {
            OnProgress?.Invoke(Progress);
            if (_finished) return false;
            var complete = 0;
            for (var i = 0; i < _blockCount; i++)
            {
                var request = _requests[i];
                if (!Accepted(i))
                {
                    Log.Error("MultiWebRequest:" + request.ResponseCode);
                    return Fail();
                }
                if (_handlers[i].IsComplete)
                {
                    complete++;
                    request.Abort(); // the block is in; its "Request aborted" is no failure
                    continue;
                }
                if (request.IsDone) return Fail();
            }
            if (complete < _blockCount) return true;
            _finished = true;
            try
            {
                Close();
                File.Move(_partFile, _localFile, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"MultiWebRequest: cannot place {_localFile}: {ex.Message}");
                return Fail();
            }
            return false;
        }
    }

    public override void Dispose()
    {
        try
        {
            foreach (var request in _requests) request?.Dispose();
            Close();
            File.Delete(_partFile); // gone already when the file was placed
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        _finished = true;
    }

    /// <summary>
    /// 206 for the block asked for; 200 only for a block at the start of the file (a server that ignores
    /// ranges sends the whole file, which is right only there).
    /// </summary>
    bool Accepted(int block)
    {
        var request = _requests[block];
        var code = request.ResponseCode;
        if (code == 0) return true;
        if (code == 200) return _ranges[block].First == 0;
        if (code != 206) return false;
        var range = request.GetResponseHeader("Content-Range");
        var (first, last) = _ranges[block];
        return range is not null && range.StartsWith(
            "bytes " + first.ToString(CultureInfo.InvariantCulture) + "-" + last.ToString(CultureInfo.InvariantCulture) + "/",
            StringComparison.Ordinal);
    }

    bool Fail()
    {
        IsError = true;
        _finished = true;
        foreach (var request in _requests) request.Abort();
        try
        {
            Close();
            File.Delete(_partFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return false;
    }

    void Close()
    {
        var fs = _fs;
        _fs = null;
        fs?.Dispose();
    }

    /// <summary>Blocks of nearly equal size that cover every byte once, in order.</summary>
    internal static (long First, long Last)[] Split(long total, int blockCount)
    {
        if (total <= 0) return [];
        var count = (int)Math.Clamp(blockCount, 1, total);
        var blocks = new (long, long)[count];
        var size = total / count;
        var extra = total % count;
        long first = 0;
        for (var i = 0; i < count; i++)
        {
            var length = size + (i < extra ? 1 : 0);
            blocks[i] = (first, first + length - 1);
            first += length;
        }
        return blocks;
    }
}
