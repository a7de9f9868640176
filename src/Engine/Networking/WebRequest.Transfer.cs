/*
 * Turns a request snapshot into a single Outcome and keeps, per host, the set of requests under
 * way. Transfer classifies the URL and hands it to ReadFile or SendHttp; each then collects the
 * body through ReadBody or passes it on piece by piece through StreamToHandler. Aborts, time-outs,
 * broken connections and unreadable files are caught in those two methods and come back as failed
 * outcomes. While bytes move, the shared counters are updated with Interlocked, so progress can be
 * read from another thread. Track must run before Untrack, which uses the set that Track stored.
 */
using System.Security.Authentication;

namespace Engine.Networking;

/// <summary>The transfer half of the web request: runs on the thread pool and produces an <see cref="Outcome"/>.</summary>
public partial class WebRequest
{
    /// <summary>
    /// Upper bound of one read in both body loops, and so of one chunk given to a streaming
    /// handler: 32,768 bytes.
    /// </summary>
    private const int ReadChunkSize = 32 * 1024;

    /// <summary>
    /// Stores the host's set in the request, so that Untrack removes it from that same set
    /// whichever host is current by then.
    /// </summary>
    private static void Track(WebRequest request)
    {
        var running = EngineContext.Current.State<InFlightRequests>();
        request.inFlight = running;
        running.Add(request);
    }

    /// <summary>
    /// Does nothing for a request that was not tracked or is already removed.
    /// </summary>
    private static void Untrack(WebRequest request) => request.inFlight?.Remove(request);

    /// <summary>
    /// The requests a host sent that have not ended: their progress is refreshed at each of its frames' start, and
    /// when the host goes they are cancelled, their outcomes (dropped with its main-thread queue) never arriving.
    /// </summary>
    private sealed class InFlightRequests : IDisposable
    {
        /// <summary>
        /// Held for each access to the set, because a HashSet does not support changes from several
        /// threads at once.
        /// </summary>
        private readonly Lock gate = new();
        private readonly HashSet<WebRequest> requests = [];

        // The tick is the same for every host: it refreshes the requests of the host whose frame runs it.
        static InFlightRequests() => FrameHooks.Add(FramePhase.Early, RefreshProgress, -1000);

        public int Count
        {
            get
            {
                lock (gate)
                {
                    return requests.Count;
                }
            }
        }

        public void Add(WebRequest request)
        {
            lock (gate)
            {
                requests.Add(request);
            }
        }

        public void Remove(WebRequest request)
        {
            lock (gate)
            {
                requests.Remove(request);
            }
        }

        public void Dispose()
        {
            // Walks a copy, because Remove changes the set and a changed set cannot be enumerated
            // further. The lock is free during the loop, so callbacks run by Cancel do not execute
            // under it.
            foreach (var request in Snapshot())
            {
                // Cancel only signals; nothing here waits for the transfer to end.
                request.abortSource?.Cancel();
                Remove(request);
            }
        }

        private static void RefreshProgress()
        {
            // A request may end after the copy is taken, so a refresh can still reach one that has
            // just been removed.
            foreach (var request in EngineContext.Current.State<InFlightRequests>().Snapshot())
            {
                request.operation?.RefreshProgress();
            }
        }

        private WebRequest[] Snapshot()
        {
            lock (gate)
            {
                return [.. requests];
            }
        }
    }

    private async Task<Outcome> Transfer(RequestSnapshot request, CancellationToken abort)
    {
        // Parse reports a bad URL as an error text instead of throwing. Without an error exactly
        // one of FilePath and HttpUri is set, which is why HttpUri can be used below without a
        // check.
        var target = RequestTarget.Parse(request.Url);
        if (target.Error is not null)
        {
            return Outcome.Failed(target.Error);
        }

        return target.FilePath is not null
            ? await ReadFile(target.FilePath, request, abort).ConfigureAwait(false)
            : await SendHttp(target.HttpUri!, request, abort).ConfigureAwait(false);
    }

    /// <summary>
    /// Answers like a server would: status 200, no headers, and the file as the body. The abort
    /// token is the one way to cut it short; the request's time-out and stall limits are not
    /// applied to local files.
    /// </summary>
    private async Task<Outcome> ReadFile(string path, RequestSnapshot request, CancellationToken abort)
    {
        if (request.Method != MethodGet && request.Method != MethodHead)
        {
            return Outcome.Failed(WebRequestErrors.UnsupportedFileMethod + ": " + request.Method);
        }

        if (!File.Exists(path))
        {
            return Outcome.Failed(WebRequestErrors.FileNotFound + ": " + path);
        }

        try
        {
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
            // Set before the first read, so progress has a total from the start; a HEAD sets it
            // too although no body follows.
            Interlocked.Exchange(ref expectedDownloadBytes, stream.Length);
            // A HEAD skips the streaming handler altogether and ends below with success and an
            // empty body.
            if (downloadHandler is StreamingDownloadHandler streaming && request.Method == MethodGet)
            {
                return await StreamToHandler(stream, streaming, 200, new Dictionary<string, string>(), stream.Length, abort, null).ConfigureAwait(false);
            }

            var body = request.Method == MethodHead ? [] : await ReadBody(stream, stream.Length, null, abort).ConfigureAwait(false);
            return new Outcome(WebRequestResult.Success, 200, null, new Dictionary<string, string>(), body);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            return Outcome.Failed(WebRequestErrors.Aborted);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return Outcome.Failed(WebRequestErrors.FileReadFailed + ": " + path + ": " + exception.Message);
        }
    }

    private async Task<Outcome> SendHttp(Uri uri, RequestSnapshot request, CancellationToken abort)
    {
        // Limits the whole exchange, body included, and is not extended by progress. Zero or less
        // means no such limit.
        using var timeoutSource = request.TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(request.TimeoutSeconds)) : null;
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort, timeoutSource?.Token ?? CancellationToken.None);
        var limits = request.Timeouts;
        // Before the headers arrive the wait covers connecting and the first reply: with the
        // standard limits 10 + 20 = 30 seconds. Its token also carries the abort and the overall
        // time-out, so it is the one token passed on below.
        using var watchdog = new StallWatchdog(limits.Stall, limits.Connect + limits.Stall, linked.Token);
        var token = watchdog.Token;
        try
        {
            // Built inside the try because a malformed method or header name throws
            // FormatException, which then becomes a failed outcome.
            using var message = BuildMessage(uri, request);
            limits.ApplyTo(message);
            var client = HttpClients.For(request.CertificateHandler);
            // Returns once the headers are in, so the body is read by the loops here, where each
            // chunk is counted and feeds the watchdog.
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            // From here on the shorter stall limit applies, 20 seconds by the standard limits.
            watchdog.Feed();
            var headers = CollectHeaders(response);
            // -1 stands for a length the server did not announce; the checks for a complete body
            // are then skipped.
            var length = response.Content.Headers.ContentLength ?? -1;
            Interlocked.Exchange(ref expectedDownloadBytes, length);
            var status = (int)response.StatusCode;
            // The body of an error reply (400 or more) is collected in memory below, so a
            // streaming handler does not receive it as content.
            if (downloadHandler is StreamingDownloadHandler streaming && status < 400)
            {
                await using var streamed = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                return await StreamToHandler(streamed, streaming, status, headers, length, token, watchdog).ConfigureAwait(false);
            }

            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var body = await ReadBody(stream, length, watchdog).ConfigureAwait(false);
            // A body shorter than announced, such as 600 of 1000 bytes, counts as a lost
            // connection. HEAD is exempt, since its reply may announce a length but carries no
            // body.
            if (length >= 0 && body.Length != length && request.Method != MethodHead)
            {
                return Outcome.Failed(WebRequestErrors.ConnectionLost + ": " + body.Length + " of " + length + " bytes");
            }

            return status >= 400
                ? new Outcome(WebRequestResult.ProtocolError, status, StatusLine(response), headers, body)
                : new Outcome(WebRequestResult.Success, status, null, headers, body);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            // Abort, time-out and stall all cancel the same token, so the exception does not tell
            // them apart. The abort is tested first and wins when several have happened.
            return Outcome.Failed(WebRequestErrors.Aborted);
        }
        catch (OperationCanceledException) when (timeoutSource?.IsCancellationRequested == true || watchdog.Fired)
        {
            return Outcome.Failed(WebRequestErrors.Timeout);
        }
        catch (HttpRequestException exception) when (exception.InnerException is TimeoutException)
        {
            // The connect callback reports its limit as a TimeoutException, which the HTTP client
            // wraps; this catch must stand before the general one or it would be reported as a
            // lost connection.
            return Outcome.Failed(WebRequestErrors.Timeout + ": " + exception.InnerException.Message);
        }
        catch (HttpRequestException exception)
        {
            return Outcome.Failed(Describe(exception));
        }
        catch (Exception exception) when (exception is IOException or InvalidOperationException or FormatException)
        {
            return Outcome.Failed(WebRequestErrors.ConnectionLost + ": " + exception.Message);
        }
    }

    // The body goes to the handler as it arrives; the handler hears of the end whether the body was whole or not.
    // A local file streams the same way, as a body with status 200.
    private async Task<Outcome> StreamToHandler(Stream body, StreamingDownloadHandler handler, int status, IReadOnlyDictionary<string, string> headers, long length, CancellationToken token, StallWatchdog? watchdog)
    {
        // Doubles as a marker: the same instance coming back below means the whole body was
        // delivered.
        var ok = new Outcome(WebRequestResult.Success, status, null, headers, []);
        try
        {
            // When BeginBody declines or throws, EndBody is not called.
            if (!handler.BeginBody(status, headers, length))
            {
                return ok;
            }
        }
        catch (Exception exception)
        {
            return Outcome.Failed(WebRequestErrors.BodyWriteFailed + ": " + exception.Message);
        }

        Outcome outcome;
        try
        {
            outcome = await StreamBody(body, handler, length, token, watchdog).ConfigureAwait(false) ?? ok;
        }
        catch
        {
            // Reading threw, for instance on an abort. The handler is told first, then the
            // exception goes on to the caller, which chooses the error text.
            EndQuietly(handler);
            throw;
        }

        try
        {
            // Compared by reference because Outcome is a record, whose == would compare contents.
            handler.EndBody(ReferenceEquals(outcome, ok));
        }
        catch (Exception exception)
        {
            return Outcome.Failed(WebRequestErrors.BodyWriteFailed + ": " + exception.Message);
        }

        return outcome;
    }

    // Gives a failed outcome, or none when the whole body reached the handler.
    private async Task<Outcome?> StreamBody(Stream stream, StreamingDownloadHandler handler, long length, CancellationToken token, StallWatchdog? watchdog)
    {
        var buffer = new byte[ReadChunkSize];
        long received = 0;
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            // The new stall wait starts before the handler runs, so time spent in ReceiveData
            // counts against it.
            watchdog?.Feed();
            try
            {
                // The buffer is reused by the next read, so a handler must copy what it wants to
                // keep.
                handler.ReceiveData(buffer.AsSpan(0, read));
            }
            catch (Exception exception)
            {
                // Caught here so that a handler's own IOException is not taken for a lost
                // connection by the caller.
                return Outcome.Failed(WebRequestErrors.BodyWriteFailed + ": " + exception.Message);
            }

            received += read;
            Interlocked.Add(ref downloadedBytes, read);
        }

        return length >= 0 && received != length
            ? Outcome.Failed(WebRequestErrors.ConnectionLost + ": " + received + " of " + length + " bytes")
            : null;
    }

    private static void EndQuietly(StreamingDownloadHandler handler)
    {
        try
        {
            // A throw is logged and swallowed, so it cannot replace the exception the caller is
            // about to rethrow.
            handler.EndBody(false);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "StreamingDownloadHandler");
        }
    }

    private HttpRequestMessage BuildMessage(Uri uri, RequestSnapshot request)
    {
        var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
        message.Headers.ExpectContinue = request.UseHttpContinue;
        if (request.Upload is { } upload)
        {
            // The count is set, not added, so it falls back to 0 when the client sends the body
            // again.
            message.Content = new UploadContent(upload.Data, sent => Interlocked.Exchange(ref uploadedBytes, sent));
            message.Content.Headers.TryAddWithoutValidation("Content-Type", upload.ContentType ?? UploadHandler.DefaultContentType);
        }

        foreach (var (name, value) in request.Headers)
        {
            // False for names that belong to the content, which are then set on the body instead.
            if (message.Headers.TryAddWithoutValidation(name, value))
            {
                continue;
            }

            // Content headers ("Content-Type" and the like) belong to the body.
            message.Content ??= new ByteArrayContent([]);
            // Replaces the value set from the upload; without this a request's own "Content-Type"
            // would be added as a second value.
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }

        return message;
    }

    private async Task<byte[]> ReadBody(Stream stream, long length, StallWatchdog? watchdog, CancellationToken token = default)
    {
        // Sized in advance when the length is known and fits an int; otherwise, as for -1, it
        // starts empty and grows.
        using var body = new MemoryStream(length is > 0 and < int.MaxValue ? (int)length : 0);
        var buffer = new byte[ReadChunkSize];
        int read;
        // With a watchdog its token is used and the token parameter is ignored; a local file
        // passes no watchdog and relies on the parameter.
        while ((read = await stream.ReadAsync(buffer, watchdog?.Token ?? token).ConfigureAwait(false)) > 0)
        {
            watchdog?.Feed();
            body.Write(buffer, 0, read);
            Interlocked.Add(ref downloadedBytes, read);
        }

        return body.ToArray();
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        // Lookups ignore case, and repeated values are joined: "a" and "b" become "a, b".
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
        {
            headers[name] = string.Join(", ", values);
        }

        return headers;
    }

    /// <summary>
    /// Gives for example "HTTP/1.1 404 Not Found"; the trim removes the space left by an empty
    /// reason phrase.
    /// </summary>
    private static string StatusLine(HttpResponseMessage response) =>
        $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();

    private static string Describe(HttpRequestException exception)
    {
        var detail = exception.InnerException?.Message ?? exception.Message;
        // Tested before the switch, so a TLS failure is named as such whatever other error kind
        // the exception carries.
        if (exception.InnerException is AuthenticationException || exception.HttpRequestError == HttpRequestError.SecureConnectionError)
        {
            return WebRequestErrors.SslFailed + ": " + detail;
        }

        return exception.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => WebRequestErrors.CannotResolve + ": " + detail,
            HttpRequestError.ConnectionError => WebRequestErrors.CannotConnect + ": " + detail,
            _ => WebRequestErrors.ConnectionLost + ": " + exception.Message,
        };
    }

    /// <summary>
    /// Holds the caller's UploadHandler and CertificateHandler by reference, so changes made to
    /// those objects during the transfer are still seen.
    /// </summary>
    private sealed record RequestSnapshot(
        string Url,
        string Method,
        KeyValuePair<string, string>[] Headers,
        UploadHandler? Upload,
        CertificateHandler? CertificateHandler,
        bool UseHttpContinue,
        int TimeoutSeconds,
        TransferTimeouts Timeouts);

    private sealed record Outcome(WebRequestResult Result, long ResponseCode, string? Error, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        /// <summary>
        /// The status is 0 and headers are empty even if the server had answered, as when a 200
        /// reply breaks off midway.
        /// </summary>
        public static Outcome Failed(string error) =>
            new(WebRequestResult.ConnectionError, 0, error, new Dictionary<string, string>(), []);
    }
}
