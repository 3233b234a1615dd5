using System.Diagnostics.CodeAnalysis;

namespace Quarn.Networking;

/// <summary>
/// A GET or POST of a local path, a file:// URL or an HTTP(S) URL. The transfer runs off the
/// main thread; the main thread polls <see cref="IsDone"/> (a routine may yield the request).
/// The body is kept whole in memory by the download handler, or written to a file by
/// <see cref="DownloadHandlerFile"/>.
/// </summary>
public sealed partial class WebRequest : IAwaitable, IDisposable
{
    // Progress stays short of 1 until the request is done, so 1 always means finished.
    private const float MaxProgressInFlight = 0.999f;

    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly object _gate = new();
    private readonly TaskCompletionSource _whenDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    [SuppressMessage("Usage", "CA2213", Justification = "The transfer, its last user, disposes it when it ends; it may outlive Dispose.")]
    private TransferTimeouts? _timeouts;
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private long _received;
    private long _expected = -1;
    private long _held;
    private long _bodyLimit = long.MaxValue;
    private volatile bool _done;
    private volatile bool _aborted;
    private bool _started;
    private bool _disposed;
    private string? _error;
    private WebRequestResult _result;
    private long _responseCode;

    private WebRequest(string url, string method, byte[]? body, string? contentType)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        Url = url;
        Method = method;
        Body = body;
        if (contentType is not null)
            _requestHeaders["Content-Type"] = contentType;
    }

    public static WebRequest Get(string url) => new(url, "GET", null, null);

    public static WebRequest Post(string url, byte[] body, string contentType = "application/octet-stream")
    {
        ArgumentNullException.ThrowIfNull(body);
        return new WebRequest(url, "POST", body, contentType);
    }

    public string Url { get; }
    public string Method { get; }
    public byte[]? Body { get; }

    /// <summary>Seconds the whole transfer may take; 0 means no limit.</summary>
    public int Timeout { get; set; }

    /// <summary>
    /// Seconds without progress after which the request fails with "Request timeout: no data for
    /// N s" (<see cref="WebRequestResult.ConnectionError"/>); 0 (the default) means none. Connecting
    /// and waiting for the response head count as silence; every body chunk that arrives starts the
    /// count again, and the time a handler spends writing a chunk does not count. Local files are
    /// timed the same way between reads. <see cref="Timeout"/> still caps the whole transfer.
    /// </summary>
    public int SilenceTimeout { get; set; }

    /// <summary>
    /// The most bytes a response body may have; 0 (the default) means no limit. A body announced
    /// longer (a Content-Length, or a local file's length) fails before it is read: "Response too
    /// large: {length} bytes, the limit is {limit}"; a body without a length is stopped as soon as it
    /// passes the limit: "Response too large: more than {limit} bytes". Both are
    /// <see cref="WebRequestResult.DataProcessingError"/>; an HTTP error status keeps its own error
    /// and its body is cut at the limit. The handler never takes or allocates more than the limit.
    /// For a resumed file download the limit is on what this answer sends, not the whole file.
    /// </summary>
    public long MaxBodyLength { get; set; }

    /// <summary>Whether a body is sent after the server's "100 Continue" (HTTP only).</summary>
    public bool UseHttpContinue { get; set; } = true;

    /// <summary>Certificate hook for HTTPS; null means the platform's standard validation.</summary>
    public CertificateHandler? CertificateHandler { get; set; }

    public DownloadHandler DownloadHandler { get; set; } = new DownloadHandlerBuffer();

    public bool IsDone => _done;

    /// <summary>
    /// Completes (off the main thread) once the request is done, successful or not, for work that
    /// must follow the transfer on a worker; the main thread polls <see cref="IsDone"/> instead.
    /// </summary>
    public Task WhenDone => _whenDone.Task;

    /// <summary>Null while running and after success; otherwise the reason, e.g. "HTTP/1.1 404 Not Found".</summary>
    public string? Error => _done ? _error : null;

    public WebRequestResult Result => _done ? _result : WebRequestResult.InProgress;

    /// <summary>The HTTP status code; 0 before an answer and for local files.</summary>
    public long ResponseCode => _done ? _responseCode : 0;

    public long DownloadedBytes => Interlocked.Read(ref _received);

    /// <summary>
    /// 0 to 1; 1 once done. Without a known length it stays 0 until done. A resumed file download
    /// counts the bytes it kept: (kept + received) / (kept + announced).
    /// </summary>
    public float DownloadProgress
    {
        get
        {
            if (_done)
                return 1f;
            var expected = Interlocked.Read(ref _expected);
            if (expected <= 0)
                return 0f;
            var held = Interlocked.Read(ref _held);
            return Math.Clamp((float)((double)(held + Interlocked.Read(ref _received)) / (held + expected)), 0f, MaxProgressInFlight);
        }
    }

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (_started)
            throw new InvalidOperationException("headers cannot change after the request was sent");
        _requestHeaders[name] = value;
    }

    public string? GetResponseHeader(string name) =>
        _done && _responseHeaders.TryGetValue(name, out var v) ? v : null;

    public IReadOnlyDictionary<string, string> GetResponseHeaders() =>
        _done ? _responseHeaders : new Dictionary<string, string>();

    /// <summary>Starts the transfer on a worker; returns this request to wait on.</summary>
    public WebRequest SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_started)
            throw new InvalidOperationException("the request was sent already");
        _started = true;
        if (MaxBodyLength > 0)
            _bodyLimit = MaxBodyLength;
        _timeouts = new TransferTimeouts(Timeout, SilenceTimeout);
        var timeouts = _timeouts;
        _ = Task.Run(() => RunAsync(timeouts), CancellationToken.None);
        return this;
    }

    /// <summary>
    /// Stops the transfer; the request is done at once with "Request aborted" (a file download
    /// first lets the chunk it is writing finish, then closes its file).
    /// </summary>
    public void Abort()
    {
        if (!_started || _done)
            return;
        _aborted = true;
        Complete(WebRequestResult.ConnectionError, "Request aborted", 0, null);
        _timeouts?.Cancel();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Abort();
        DownloadHandler.Dispose();
    }

    private void Complete(WebRequestResult result, string? error, long code, Dictionary<string, string>? headers)
    {
        lock (_gate)
        {
            if (_done)
                return;
            _result = result;
            _error = error;
            _responseCode = code;
            if (headers is not null)
                _responseHeaders = headers;
            // A file handler closes its file here, so it is closed before anyone sees the request done.
            DownloadHandler.Close(result == WebRequestResult.Success);
            _done = true;
        }
        _whenDone.TrySetResult();
    }
}
