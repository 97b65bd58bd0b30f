using Kite.Engine.Networking;

namespace Kite.Host.Update.CustomDownloader;

/// <summary>How every request of the downloaders is made.</summary>
internal static class DownloadRequests
{
    /// <summary>A GET that refuses compressed transfer, so that lengths are byte counts of the files.</summary>
    public static WebRequest Get(string url, ReceiveHandler handler, TransferLimits? limits = null)
    {
        var request = WebRequest.Get(url, handler);
        limits?.ApplyTo(request);
        request.SetRequestHeader("Accept-Encoding", "");
        request.DisposeHandlerOnDispose = true;
        return request;
    }
}
