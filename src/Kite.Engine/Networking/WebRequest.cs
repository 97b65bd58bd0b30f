using Kite.Engine.Logging;
using Kite.Engine.Platform;
using Kite.Engine.Runtime;

namespace Kite.Engine.Networking;

/// <summary>
/// A GET of one URL (http, https, or file for packaged data). Set headers, the time-out and the receive handler,
/// then <see cref="Send"/>; the transfer runs off the main thread and everything it reports (status, headers,
/// body pieces, the end) reaches the request and its handler on the main thread, between frames.
/// A request is sent once; dispose it when done (that also aborts it and releases its handler).
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>The <c>Error</c> of a request that ran out of time.</summary>
    public const string TimeoutText = "Request timeout";
    /// <summary>The <c>Error</c> of a request that was aborted.</summary>
    public const string AbortedText = "Request aborted";
    /// <summary>The <c>Error</c> of a request whose transfer stood still too long.</summary>
    public const string StalledText = "Request stalled";

    readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    readonly List<string> _headerOrder = [];
    Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    ReceiveHandler? _handler;
    WebRequestOperation? _operation;
    WebTransfer? _transfer;
    MainThreadQueue? _mainThread;
    int _mainThreadId;
    int _timeout;
    double _stallSeconds;
    int _stallBytes = 1;
    long _contentLength = -1;
    bool _disposed;

    /// <summary>A GET request for the address, its answer going to the handler.</summary>
    public WebRequest(string url, ReceiveHandler? handler)
    {
        // A file URL reaches only the app's own directories.
        Url = AppFiles.ResolveUrl(url ?? throw new ArgumentNullException(nameof(url)));
        _handler = handler;
    }

    /// <summary>A GET whose body is kept in memory (<see cref="BufferHandler"/>).</summary>
    public static WebRequest Get(string url) => new(url, new BufferHandler());

    /// <summary>A GET whose body goes to <paramref name="handler"/>.</summary>
    public static WebRequest Get(string url, ReceiveHandler handler) =>
        new(url, handler ?? throw new ArgumentNullException(nameof(handler)));

    /// <summary>The file URL of a local path (packaged data), escaped as URLs need.</summary>
    public static string FileUrl(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>Always "GET".</summary>
    public string Method => "GET";

    /// <summary>Seconds from sending until the request gives up with "Request timeout"; 0 waits for ever.</summary>
    public int Timeout
    {
        get => _timeout;
        set
        {
            ThrowIfSent();
            _timeout = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A time-out is 0 (none) or more seconds.");
        }
    }

    /// <summary>
    /// Seconds in which at least <see cref="StallBytes"/> must arrive, counted from sending and again for every
    /// such window, or the request gives up with "Request stalled"; 0 never. Unlike <see cref="Timeout"/> it
    /// lets a large body take as long as it needs while data keeps coming. Time the main thread is behind in
    /// taking the pieces does not count.
    /// </summary>
    public double StallTimeout
    {
        get => _stallSeconds;
        set
        {
            ThrowIfSent();
            _stallSeconds = value >= 0 && double.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "A stall time-out is 0 (none) or more seconds.");
        }
    }

    /// <summary>Bytes that must arrive in every <see cref="StallTimeout"/> window (at least 1): a trickle below it is a stall.</summary>
    public int StallBytes
    {
        get => _stallBytes;
        set
        {
            ThrowIfSent();
            _stallBytes = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), "At least one byte must arrive.");
        }
    }

    /// <summary>Where the body goes; without one it is counted and dropped.</summary>
    public ReceiveHandler? ReceiveHandler
    {
        get => _handler;
        set
        {
            ThrowIfSent();
            _handler = value;
        }
    }

    /// <summary>The handler as a buffer, when the body is kept in memory.</summary>
    public BufferHandler? Buffer => _handler as BufferHandler;

    /// <summary>Dispose the handler with the request (the default).</summary>
    public bool DisposeHandlerOnDispose { get; set; } = true;

    /// <summary>Whether <c>Send</c> has been called.</summary>
    public bool IsSent => _operation is not null;

    /// <summary>Whether the request has finished, well or not.</summary>
    public bool IsDone { get; private set; }

    /// <summary>How the request ended (or that it is still under way).</summary>
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Why the request failed ("HTTP/1.1 404 Not Found", "Request timeout", "Request aborted", …); null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>Whether the request failed to connect or was cut off.</summary>
    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;

    /// <summary>Whether the server answered with an error status.</summary>
    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>The status of the response; 0 until one has arrived (200 for a local file that could be read).</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The headers of the answer.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;

    /// <summary>Bytes handed to the receive handler so far.</summary>
    public long DownloadedBytes { get; private set; }

    /// <summary>0 to 1 against the announced length; 0 while the length is unknown, 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            if (_contentLength <= 0) return 0f;
            return (float)Math.Min(1.0, (double)DownloadedBytes / _contentLength);
        }
    }

    /// <summary>Sets a header of the request (before <c>Send</c>).</summary>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.Length == 0 || !name.All(IsTokenChar))
            throw new ArgumentException($"'{name}' is not a valid header name.", nameof(name));
        // A line break would let a value smuggle in other headers.
        if (value.Any(c => c is '\r' or '\n' or '\0'))
            throw new ArgumentException($"The value of header '{name}' holds a line break.", nameof(value));
        if (!_requestHeaders.ContainsKey(name)) _headerOrder.Add(name);
        _requestHeaders[name] = value;
    }

    /// <summary>A header of the request, or nil.</summary>
    public string? GetRequestHeader(string name) => _requestHeaders.GetValueOrDefault(name);

    /// <summary>A header of the answer, or nil.</summary>
    public string? GetResponseHeader(string name) => _responseHeaders.GetValueOrDefault(name);

    /// <summary>Starts the transfer; call on the main thread. The operation completes when the request is done.</summary>
    public WebRequestOperation Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null) throw new InvalidOperationException("A web request is sent only once.");
        var runtime = EngineRuntime.Current;
        _mainThread = runtime.MainThread;
        _mainThreadId = Environment.CurrentManagedThreadId;
        _operation = new WebRequestOperation(this);

        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
        {
            Finish(WebRequestResult.ConnectionError, "Malformed URL: " + Url);
        }
        else if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeFile)
        {
            Finish(WebRequestResult.ConnectionError, "Unsupported protocol: " + uri.Scheme);
        }
        else
        {
            var headers = _headerOrder.Select(n => new KeyValuePair<string, string>(n, _requestHeaders[n])).ToArray();
            var pieceSize = _handler?.PieceSize ?? StreamingHandler.DefaultBufferSize;
            _transfer = new WebTransfer(this, uri, headers, _timeout, pieceSize, _mainThread)
            {
                StallSeconds = _stallSeconds,
                StallBytes = _stallBytes,
            };
            _transfer.Start();
        }
        return _operation;
    }

    /// <summary>Stops a running transfer at once; the request ends with "Request aborted".</summary>
    public void Abort()
    {
        if (_transfer is null || IsDone) return;
        if (Environment.CurrentManagedThreadId != _mainThreadId)
        {
            _mainThread!.Post(Abort);
            return;
        }
        Stop(WebRequestResult.ConnectionError, AbortedText);
    }

    /// <summary>Lets go of the request and what it received.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_transfer is not null && !IsDone)
        {
            if (Environment.CurrentManagedThreadId == _mainThreadId) Stop(WebRequestResult.ConnectionError, AbortedText);
            else
            {
                _transfer.Stop();
                _mainThread!.Post(() => Stop(WebRequestResult.ConnectionError, AbortedText));
            }
        }
        if (DisposeHandlerOnDispose) _handler?.Dispose();
    }

    internal void OnResponse(WebTransfer transfer, int code, Dictionary<string, string> headers, long length)
    {
        if (!IsCurrent(transfer)) return;
        ResponseCode = code;
        _responseHeaders = headers;
        _contentLength = length;
        if (length < 0 || _handler is null) return;
        try { _handler.HandleContentLength(length); }
        catch (Exception ex) { HandlerFailed(ex); }
    }

    internal void OnPiece(WebTransfer transfer, byte[] piece, int length)
    {
        if (!IsCurrent(transfer)) return;
        bool more;
        try { more = _handler is null || _handler.HandleData(piece, length); }
        catch (Exception ex)
        {
            HandlerFailed(ex);
            return;
        }
        DownloadedBytes += length;
        if (!more) Stop(WebRequestResult.DataProcessingError, "Receive handler stopped the transfer");
    }

    internal void OnEnd(WebTransfer transfer, WebRequestResult result, string? error, bool bodyComplete)
    {
        if (!IsCurrent(transfer)) return;
        if (bodyComplete && _handler is not null)
        {
            try { _handler.HandleComplete(); }
            catch (Exception ex)
            {
                HandlerFailed(ex);
                return;
            }
        }
        Finish(result, error);
    }

    bool IsCurrent(WebTransfer transfer) => !IsDone && ReferenceEquals(_transfer, transfer);

    void HandlerFailed(Exception ex)
    {
        Log.Exception(ex, "WebRequest receive handler for " + Url);
        Stop(WebRequestResult.DataProcessingError, "Receive handler failed: " + ex.Message);
    }

    void Stop(WebRequestResult result, string error)
    {
        _transfer?.Stop();
        Finish(result, error);
    }

    void Finish(WebRequestResult result, string? error)
    {
        if (IsDone) return;
        IsDone = true;
        Result = result;
        Error = error;
        _operation!.Finish();
    }

    void ThrowIfSent()
    {
        if (_operation is not null) throw new InvalidOperationException("A web request cannot be changed once sent.");
    }

    // RFC 9110 token characters.
    static bool IsTokenChar(char c) =>
        c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9'
            or '!' or '#' or '$' or '%' or '&' or '\'' or '*' or '+' or '-' or '.' or '^' or '_' or '`' or '|' or '~';
}
