using System.Text;

namespace Engine.Networking;

/// <summary>
/// One HTTP(S) request, or a read of a local file ("file://" URL or plain absolute path), in the style of the
/// engine's other asynchronous operations. Configure it, call <see cref="SendWebRequest"/> once and yield the
/// returned operation from a routine (or poll <see cref="IsDone"/>).
/// </summary>
/// <remarks>
/// Create, configure, send and read a request on the main thread. The transfer itself runs on the thread pool;
/// its outcome is published on the main thread when the host runs <see cref="MainThread"/>'s queue (between frames,
/// as soon as it arrives, or at a frame's start), so every result property changes only then. Failures never throw: they end the request with
/// <see cref="IsNetworkError"/> (no usable reply) or <see cref="IsHttpError"/> (status 400 or more) and a text in
/// <see cref="Error"/>. Only misuse throws (sending twice, configuring after sending, using a disposed request).
/// </remarks>
public partial class WebRequest : IDisposable
{
    public const string MethodGet = "GET";
    public const string MethodPut = "PUT";
    public const string MethodPost = "POST";
    public const string MethodHead = "HEAD";
    public const string MethodDelete = "DELETE";

    private readonly List<KeyValuePair<string, string>> requestHeaders = [];
    private string url;
    private string method;
    private DownloadHandler? downloadHandler;
    private UploadHandler? uploadHandler;
    private CertificateHandler? certificateHandler;
    private bool useHttpContinue;
    private int timeout;
    private TransferTimeouts transferTimeouts = TransferTimeouts.Default;
    private WebRequestAsyncOperation? operation;
    private CancellationTokenSource? abortSource;
    private EngineContext? sender;
    private InFlightRequests? inFlight;
    private IReadOnlyDictionary<string, string> responseHeaders = new Dictionary<string, string>();
    private long downloadedBytes;
    private long expectedDownloadBytes = -1;
    private long uploadedBytes;
    private bool disposed;

    /// <summary>A GET request with a <see cref="Networking.DownloadHandler"/>.</summary>
    public WebRequest(string url)
        : this(url, MethodGet)
    {
    }

    /// <summary>A request with the given method and a <see cref="Networking.DownloadHandler"/>; no body.</summary>
    public WebRequest(string url, string method)
        : this(url, method, new DownloadHandler(), null)
    {
    }

    /// <summary>A request with explicit handlers; a null download handler discards the reply body.</summary>
    public WebRequest(string url, string method, DownloadHandler? downloadHandler, UploadHandler? uploadHandler)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        this.url = url;
        this.method = method.ToUpperInvariant();
        this.downloadHandler = downloadHandler;
        this.uploadHandler = uploadHandler;
    }

    /// <summary>
    /// The pooled client of requests with standard certificate validation on the route in force. Other transports
    /// send through it to share the web request's kept connections, so a server they both reach is connected once.
    /// </summary>
    public static HttpClient SharedClient => HttpClients.For(null);

    /// <summary>Requests the current host sent that have not ended yet.</summary>
    internal static int InFlightCount => EngineContext.Current.State<InFlightRequests>().Count;

    public static WebRequest Get(string url) => new(url, MethodGet);

    /// <summary>A PUT of the given bytes (not copied).</summary>
    public static WebRequest Put(string url, byte[] body) => new(url, MethodPut, new DownloadHandler(), new UploadHandler(body));

    /// <summary>A PUT of the UTF-8 bytes of <paramref name="body"/> (no byte-order mark).</summary>
    public static WebRequest Put(string url, string body) => Put(url, Encoding.UTF8.GetBytes(body));

    /// <summary>The target; settable until the request is sent.</summary>
    public string Url
    {
        get => url;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            EnsureConfigurable();
            url = value;
        }
    }

    /// <summary>The HTTP method in upper case; settable until the request is sent.</summary>
    public string Method
    {
        get => method;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            EnsureConfigurable();
            method = value.ToUpperInvariant();
        }
    }

    /// <summary>Receives the body; none discards it. Settable until the request is sent.</summary>
    public DownloadHandler? DownloadHandler
    {
        get => downloadHandler;
        set
        {
            EnsureConfigurable();
            downloadHandler = value;
        }
    }

    /// <summary>The body to send; none sends no body. Settable until the request is sent.</summary>
    public UploadHandler? UploadHandler
    {
        get => uploadHandler;
        set
        {
            EnsureConfigurable();
            uploadHandler = value;
        }
    }

    /// <summary>
    /// Decides on server certificates; none means the platform's standard validation. The request does not own
    /// the handler. Settable until the request is sent.
    /// </summary>
    public CertificateHandler? CertificateHandler
    {
        get => certificateHandler;
        set
        {
            EnsureConfigurable();
            certificateHandler = value;
        }
    }

    /// <summary>Whether a body is announced with "Expect: 100-continue"; false (the default) sends no Expect header.</summary>
    public bool UseHttpContinue
    {
        get => useHttpContinue;
        set
        {
            EnsureConfigurable();
            useHttpContinue = value;
        }
    }

    /// <summary>
    /// Whole seconds the request may take from sending to its last body byte; 0 (the default) or less means no
    /// limit. A request over its time ends with a network error <see cref="WebRequestErrors.Timeout"/>.
    /// </summary>
    public int Timeout
    {
        get => timeout;
        set
        {
            EnsureConfigurable();
            timeout = Math.Max(0, value);
        }
    }

    /// <summary>
    /// The connect and stall limits of the transfer (<see cref="TransferTimeouts.Default"/> when the request was made).
    /// A transfer over either ends with a network error <see cref="WebRequestErrors.Timeout"/>.
    /// </summary>
    public TransferTimeouts TransferTimeouts
    {
        get => transferTimeouts;
        set
        {
            EnsureConfigurable();
            transferTimeouts = value;
        }
    }

    /// <summary>True once <see cref="SendWebRequest"/> was called.</summary>
    public bool IsSent => operation is not null;

    /// <summary>How the request ended; <see cref="WebRequestResult.InProgress"/> until then.</summary>
    public WebRequestResult Result { get; private set; }

    /// <summary>True once the request has ended in any way (also after <see cref="Abort"/>).</summary>
    public bool IsDone => Result != WebRequestResult.InProgress;

    /// <summary>No usable reply: connection refused or lost, host unreachable, certificate rejected, time-out, abort, bad URL, missing file.</summary>
    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;

    /// <summary>A reply with a status of 400 or more (its body is still in the download handler).</summary>
    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>None while running and after success; otherwise a text beginning with one of <see cref="WebRequestErrors"/> or, for an HTTP error, "HTTP/1.1 404 Not Found" and the like.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status of the reply; 200 for a local file that was read; 0 when there was no reply.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Reply headers (case-insensitive names; repeated headers joined with ", "); empty until done and for local files.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => responseHeaders;

    /// <summary>Bytes of the body received so far (live, from any thread's view).</summary>
    public ulong DownloadedBytes => (ulong)Math.Max(0, Interlocked.Read(ref downloadedBytes));

    /// <summary>Bytes of the request body sent so far (live).</summary>
    public ulong UploadedBytes => (ulong)Math.Max(0, Interlocked.Read(ref uploadedBytes));

    /// <summary>
    /// From 0 to 1: received bytes over the announced length while running (0 when the length is unknown),
    /// 1 after success, the fraction reached after a failure.
    /// </summary>
    public float DownloadProgress
    {
        get
        {
            if (Result == WebRequestResult.Success || Result == WebRequestResult.ProtocolError)
            {
                return 1f;
            }

            var expected = Interlocked.Read(ref expectedDownloadBytes);
            return expected > 0 ? Math.Clamp((float)((double)Interlocked.Read(ref downloadedBytes) / expected), 0f, 1f) : 0f;
        }
    }

    /// <summary>From 0 to 1: body bytes sent over the body length; 1 once a reply came (or with no body, once done).</summary>
    public float UploadProgress
    {
        get
        {
            if (Result == WebRequestResult.Success || Result == WebRequestResult.ProtocolError)
            {
                return 1f;
            }

            var total = uploadHandler?.Data.Length ?? 0;
            return total > 0 ? Math.Clamp((float)((double)Interlocked.Read(ref uploadedBytes) / total), 0f, 1f) : IsDone ? 1f : 0f;
        }
    }

    /// <summary>Adds a request header (a second call with the same name replaces the value). Until the request is sent.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.AsSpan().IndexOfAny("\r\n:") >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            throw new ArgumentException("Header names and values must not contain line breaks (nor a name a colon).");
        }

        EnsureConfigurable();
        requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        requestHeaders.Add(new(name, value));
    }

    /// <summary>The value set with <see cref="SetRequestHeader"/>, or none.</summary>
    public string? GetRequestHeader(string name) =>
        requestHeaders.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>A reply header's value, or none. Case-insensitive.</summary>
    public string? GetResponseHeader(string name) => responseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>
    /// Starts the request; call once, on the main thread. The returned operation is done later, outside a frame's
    /// phases and never during this call, even for an invalid URL.
    /// </summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (operation is not null)
        {
            throw new InvalidOperationException("A web request can be sent only once.");
        }

        operation = new WebRequestAsyncOperation(this);
        abortSource = new CancellationTokenSource();
        var snapshot = new RequestSnapshot(url, method, [.. requestHeaders], uploadHandler, certificateHandler, useHttpContinue, timeout, transferTimeouts);
        Track(this);
        var token = abortSource.Token;

        // The worker runs as the sending host, whichever host is current when the transfer ends, so its
        // connections take that host's settings and its outcome reaches that host's main thread.
        var context = sender = EngineContext.Current;
        _ = Task.Run(async () =>
        {
            using var scope = context.Enter();
            Outcome outcome;
            try
            {
                outcome = await Transfer(snapshot, token).ConfigureAwait(false);
            }
            catch (Exception exception)
            {
                outcome = Outcome.Failed(WebRequestErrors.Unknown + ": " + exception.Message);
            }

            if (outcome.Result != WebRequestResult.Success && downloadHandler is StreamingDownloadHandler streaming)
            {
                try
                {
                    streaming.TransferFailed(outcome.Error);
                }
                catch (Exception exception)
                {
                    Log.Exception(exception, "StreamingDownloadHandler");
                }
            }

            MainThread.Post(() => Complete(outcome));
        });
        return operation;
    }

    /// <summary>
    /// Stops a running request: it ends at once with a network error <see cref="WebRequestErrors.Aborted"/> and
    /// its operation is done. Nothing happens when it was not sent or has ended. Main thread (from another
    /// thread the abort is posted to the main thread).
    /// </summary>
    public void Abort()
    {
        if (!MainThread.IsCurrent)
        {
            using var scope = (sender ?? EngineContext.Current).Enter();
            if (!MainThread.IsCurrent)
            {
                MainThread.Post(Abort);
                return;
            }
        }

        if (operation is null || IsDone)
        {
            return;
        }

        abortSource?.Cancel();
        Complete(Outcome.Failed(WebRequestErrors.Aborted));
    }

    /// <summary>Aborts a running request and releases its network resources. Results already received stay readable.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        Abort();
        disposed = true;
        GC.SuppressFinalize(this);
    }

    private void EnsureConfigurable()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (operation is not null)
        {
            throw new InvalidOperationException("A web request cannot be changed after it was sent.");
        }
    }

    private void Complete(Outcome outcome)
    {
        if (operation is null || IsDone)
        {
            return;
        }

        Untrack(this);
        ResponseCode = outcome.ResponseCode;
        responseHeaders = outcome.Headers;
        Error = outcome.Error;
        Result = outcome.Result;
        downloadHandler?.Deliver(outcome.Result == WebRequestResult.ConnectionError ? [] : outcome.Body);
        operation.Finish();
    }
}
