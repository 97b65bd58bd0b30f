using System.Buffers;
using System.Net.Http.Headers;
using Kite.Engine.Runtime;

namespace Kite.Engine.Networking;

/// <summary>
/// The worker side of one request: runs on the thread pool, reads the body in pieces and posts each piece,
/// the response and the end to the main thread. A few pieces at most are in flight, so a large body is
/// never held in memory while the main thread catches up.
/// </summary>
internal sealed class WebTransfer
{
    // Enough pieces in flight to keep a fast link busy between two frames, without holding much memory.
    const int BytesInFlight = 1024 * 1024;

    readonly WebRequest _request;
    readonly Uri _uri;
    readonly KeyValuePair<string, string>[] _headers;
    readonly int _pieceSize;
    readonly MainThreadQueue _mainThread;
    readonly CancellationTokenSource _cts;
    readonly SemaphoreSlim _slots;
    readonly int _timeoutSeconds;
    volatile bool _stopped;
    volatile bool _stalled;
    Timer? _stallTimer;
    long _received;
    long _mark;
    int _waitingForSlot;
    int _heldBack;

    /// <summary>The stall window in seconds (0: none) and the bytes each window needs.</summary>
    public double StallSeconds { get; init; }

    public int StallBytes { get; init; } = 1;

    public WebTransfer(WebRequest request, Uri uri, KeyValuePair<string, string>[] headers, int timeoutSeconds,
        int pieceSize, MainThreadQueue mainThread)
    {
        _request = request;
        _uri = uri;
        _headers = headers;
        _timeoutSeconds = timeoutSeconds;
        _pieceSize = pieceSize;
        _mainThread = mainThread;
        // A runtime that goes away takes its transfers with it: nothing would ever drain their pieces.
        _cts = CancellationTokenSource.CreateLinkedTokenSource(mainThread.Closed);
        var pieces = Math.Max(2, BytesInFlight / pieceSize);
        _slots = new SemaphoreSlim(pieces, pieces);
    }

    public void Start()
    {
        if (_timeoutSeconds > 0) _cts.CancelAfter(TimeSpan.FromSeconds(_timeoutSeconds));
        if (StallSeconds > 0)
        {
            var window = TimeSpan.FromSeconds(StallSeconds);
            _stallTimer = new Timer(_ => CheckStall(), null, window, window);
        }
        _ = Task.Run(RunAsync);
    }

    // Called once per stall window on a timer thread. A pump held back because the main thread has not taken
    // its pieces yet is not the server's fault: that window starts again.
    void CheckStall()
    {
        var received = Interlocked.Read(ref _received);
        var arrived = received - _mark;
        _mark = received;
        var heldBack = Interlocked.Exchange(ref _heldBack, Volatile.Read(ref _waitingForSlot)) != 0;
        if (heldBack || arrived >= StallBytes) return;
        _stalled = true;
        try { _cts.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>The main thread has ended the request (abort, handler refusal, dispose): stop without reporting.</summary>
    public void Stop()
    {
        _stopped = true;
        try { _cts.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    async Task RunAsync()
    {
        var token = _cts.Token;
        try
        {
            if (_uri.IsFile) await RunFileAsync(token).ConfigureAwait(false);
            else await RunHttpAsync(token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_mainThread.Closed.IsCancellationRequested)
        {
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            End(WebRequestResult.ConnectionError, _stalled ? WebRequest.StalledText : WebRequest.TimeoutText);
        }
        catch (HttpRequestException ex)
        {
            End(WebRequestResult.ConnectionError, _stalled ? WebRequest.StalledText : Describe(ex));
        }
        catch (IOException ex)
        {
            End(WebRequestResult.ConnectionError, _stalled ? WebRequest.StalledText : "Receiving data failed: " + ex.Message);
        }
        catch (Exception ex)
        {
            End(WebRequestResult.ConnectionError, _stalled ? WebRequest.StalledText : "Request failed: " + ex.Message);
        }
        finally
        {
            _stallTimer?.Dispose();
            _cts.Dispose(); // unhooks from the runtime's token
        }
    }

    async Task RunHttpAsync(CancellationToken token)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, _uri);
        foreach (var (name, value) in _headers)
        {
            // Without validation, so that an empty value (Accept-Encoding: nothing compressed) goes out as given.
            message.Headers.TryAddWithoutValidation(name, value);
        }
        using var response = await WebTransport.Client
            .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var code = (int)response.StatusCode;
        var statusLine = $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}".TrimEnd();
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Collect(headers, response.Headers);
        Collect(headers, response.Content.Headers);
        var length = response.Content.Headers.ContentLength ?? -1;
        Post(() => _request.OnResponse(this, code, headers, length));

        await using (var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            await PumpAsync(body, token).ConfigureAwait(false);

        if (code >= 400) End(WebRequestResult.ProtocolError, statusLine, bodyComplete: true);
        else End(WebRequestResult.Success, null, bodyComplete: true);
    }

    async Task RunFileAsync(CancellationToken token)
    {
        var path = _uri.LocalPath;
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, useAsync: true);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            End(WebRequestResult.ConnectionError, "File not found: " + path);
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            End(WebRequestResult.ConnectionError, "Cannot read file: " + path);
            return;
        }
        await using (file)
        {
            var length = file.Length;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
            {
                ["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            Post(() => _request.OnResponse(this, 200, headers, length));
            await PumpAsync(file, token).ConfigureAwait(false);
        }
        End(WebRequestResult.Success, null, bodyComplete: true);
    }

    async Task PumpAsync(Stream body, CancellationToken token)
    {
        while (true)
        {
            if (!_slots.Wait(0))
            {
                Interlocked.Exchange(ref _waitingForSlot, 1);
                Interlocked.Exchange(ref _heldBack, 1);
                try { await _slots.WaitAsync(token).ConfigureAwait(false); }
                finally { Interlocked.Exchange(ref _waitingForSlot, 0); }
            }
            var piece = ArrayPool<byte>.Shared.Rent(_pieceSize);
            int read;
            try
            {
                read = await body.ReadAsync(piece.AsMemory(0, _pieceSize), token).ConfigureAwait(false);
            }
            catch
            {
                Release(piece);
                throw;
            }
            if (read == 0)
            {
                Release(piece);
                return;
            }
            Interlocked.Add(ref _received, read);
            Post(() =>
            {
                try { _request.OnPiece(this, piece, read); }
                finally { Release(piece); }
            });
        }
    }

    void Release(byte[] piece)
    {
        ArrayPool<byte>.Shared.Return(piece);
        _slots.Release();
    }

    void End(WebRequestResult result, string? error, bool bodyComplete = false)
    {
        if (_stopped) return;
        Post(() => _request.OnEnd(this, result, error, bodyComplete));
    }

    void Post(Action action) => _mainThread.Post(action);

    static void Collect(Dictionary<string, string> into, HttpHeaders headers)
    {
        foreach (var (name, values) in headers) into[name] = string.Join(", ", values);
    }

    static string Describe(HttpRequestException ex) => ex.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
        HttpRequestError.ResponseEnded => "Receiving data failed: the connection closed early",
        _ => "Request failed: " + (ex.InnerException?.Message ?? ex.Message),
    };
}
