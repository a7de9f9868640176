using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// A small HTTP/1.1 file server on 127.0.0.1 for transfer tests. It serves files put into it with
/// Last-Modified, If-Modified-Since (304), Range (206) and Content-Length, closes every connection after one
/// reply (or, made with keepAlive, keeps it for the next request unless the request or a fault ends it), counts the
/// connections it accepts, records every request, and plays queued faults per path (one fault per request, in order).
/// As a proxy, it serves a request for an absolute http:// URL from its own files and records the URL's host.
/// </summary>
public sealed class FaultServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<string, ServedFile> files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ConcurrentQueue<Fault>> faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<RecordedRequest> requests = new();
    private readonly Task acceptLoop;
    private readonly bool keepAlive;
    private int connections;

    public FaultServer(bool keepAlive = false)
    {
        this.keepAlive = keepAlive;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture) + "/";
        acceptLoop = Task.Run(AcceptLoop);
    }

    /// <summary>Ends with "/"; file paths are appended to it.</summary>
    public string BaseUrl { get; }

    /// <summary>A fixed, whole-second Last-Modified time used when a test does not give one.</summary>
    public static DateTime DefaultLastModified { get; } = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public IReadOnlyList<RecordedRequest> Requests => [.. requests];

    /// <summary>The connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref connections);

    /// <summary>Serves body at path (relative, without leading "/").</summary>
    public void Put(string path, byte[] body, DateTime? lastModified = null) =>
        files[path] = new ServedFile(body, lastModified ?? DefaultLastModified);

    /// <summary>Queues faults for the next requests of path; requests after them are served normally.</summary>
    public void Enqueue(string path, params Fault[] next)
    {
        var queue = faults.GetOrAdd(path, _ => new ConcurrentQueue<Fault>());
        foreach (var fault in next)
        {
            queue.Enqueue(fault);
        }
    }

    public RecordedRequest[] RequestsFor(string path) => [.. requests.Where(r => r.Path == path)];

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try
        {
            acceptLoop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        stop.Dispose();
    }

    private static string StatusText(int code) => code switch
    {
        200 => "OK",
        206 => "Partial Content",
        304 => "Not Modified",
        404 => "Not Found",
        416 => "Range Not Satisfiable",
        500 => "Internal Server Error",
        _ => "Status",
    };

    private static async Task<RecordedRequest?> ReadRequest(NetworkStream stream, CancellationToken token)
    {
        var bytes = new List<byte>(512);
        var one = new byte[1];
        while (bytes.Count < 65536)
        {
            var n = await stream.ReadAsync(one, token).ConfigureAwait(false);
            if (n == 0)
            {
                return null;
            }

            bytes.Add(one[0]);
            var c = bytes.Count;
            if (c >= 4 && bytes[c - 4] == '\r' && bytes[c - 3] == '\n' && bytes[c - 2] == '\r' && bytes[c - 1] == '\n')
            {
                break;
            }
        }

        var lines = Encoding.ASCII.GetString(bytes.ToArray()).Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length < 2)
        {
            return null;
        }

        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0)
            {
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
        }

        // The body is read so that closing the connection after the reply does not reset it under the client.
        if (headers.TryGetValue("Content-Length", out var lengthText) && int.TryParse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture, out var length))
        {
            var body = new byte[Math.Min(length, 1 << 20)];
            var read = 0;
            while (read < body.Length)
            {
                var n = await stream.ReadAsync(body.AsMemory(read), token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                read += n;
            }
        }

        // A proxy's client names the whole URL.
        var target = parts[1];
        string? proxiedHost = null;
        if (target.StartsWith("http://", StringComparison.Ordinal) && Uri.TryCreate(target, UriKind.Absolute, out var absolute))
        {
            proxiedHost = absolute.Authority;
            target = absolute.PathAndQuery;
        }

        var path = Uri.UnescapeDataString(target.TrimStart('/'));
        return new RecordedRequest(parts[0], path, headers) { ProxiedHost = proxiedHost };
    }

    private static async Task WriteHead(NetworkStream stream, int code, IEnumerable<string> headers, CancellationToken token, bool close = true)
    {
        var head = new StringBuilder();
        head.Append("HTTP/1.1 ").Append(code.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(StatusText(code)).Append("\r\n");
        foreach (var header in headers)
        {
            head.Append(header).Append("\r\n");
        }

        head.Append(close ? "Connection: close\r\n\r\n" : "Connection: keep-alive\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), token).ConfigureAwait(false);
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception)
            {
                return;
            }

            Interlocked.Increment(ref connections);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var open = true;
                while (open && await ReadRequest(stream, stop.Token).ConfigureAwait(false) is { } request)
                {
                    requests.Enqueue(request);
                    Fault? fault = null;
                    if (faults.TryGetValue(request.Path, out var queue))
                    {
                        queue.TryDequeue(out fault);
                    }

                    // A fault ends its connection: the client cannot tell where a broken reply would end.
                    open = keepAlive && fault is null && !string.Equals(request.Header("Connection"), "close", StringComparison.OrdinalIgnoreCase);
                    await Answer(stream, request, fault, close: !open).ConfigureAwait(false);
                }
            }
            catch (Exception)
            {
                // A client that went away, or the server stopping.
            }
        }
    }

    private async Task Answer(NetworkStream stream, RecordedRequest request, Fault? fault, bool close)
    {
        var token = stop.Token;
        switch (fault)
        {
            case Fault.Status status:
                await WriteHead(stream, status.Code, status.RetryAfter is null ? ["Content-Length: 0"] : ["Content-Length: 0", "Retry-After: " + status.RetryAfter], token, close).ConfigureAwait(false);
                return;
            case Fault.NotModified:
                await WriteHead(stream, 304, [], token, close).ConfigureAwait(false);
                return;
            case Fault.StallBeforeReply:
                await Task.Delay(Timeout.Infinite, token).ConfigureAwait(false);
                return;
        }

        if (!files.TryGetValue(request.Path, out var file))
        {
            await WriteHead(stream, 404, ["Content-Length: 0"], token, close).ConfigureAwait(false);
            return;
        }

        var lastModified = "Last-Modified: " + file.LastModified.ToString("r", CultureInfo.InvariantCulture);
        if (request.Headers.TryGetValue("If-Modified-Since", out var since)
            && DateTime.TryParse(since, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var sinceTime)
            && file.LastModified <= sinceTime)
        {
            await WriteHead(stream, 304, [lastModified], token, close).ConfigureAwait(false);
            return;
        }

        var body = file.Body;
        long from = 0;
        var code = 200;
        var headers = new List<string> { lastModified };
        // If-Range: the range only while the file is still the one the client's date names; otherwise the whole file.
        var rangeAllowed = !request.Headers.TryGetValue("If-Range", out var ifRange)
            || (DateTime.TryParse(ifRange, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var ifRangeTime)
                && ifRangeTime == file.LastModified);
        if (fault is Fault.IgnoreRange)
        {
            rangeAllowed = false;
        }
        else if (fault is Fault.IgnoreIfRange)
        {
            rangeAllowed = true;
        }

        if (fault is Fault.NoLastModified)
        {
            headers.Remove(lastModified);
        }

        if (rangeAllowed && request.Headers.TryGetValue("Range", out var range) && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-'))
        {
            from = long.Parse(range["bytes=".Length..^1], CultureInfo.InvariantCulture);
            if (from >= body.Length)
            {
                await WriteHead(stream, 416, ["Content-Length: 0"], token, close).ConfigureAwait(false);
                return;
            }

            code = 206;
            headers.Add(FormattableString.Invariant($"Content-Range: bytes {from}-{body.Length - 1}/{body.Length}"));
        }

        var length = body.Length - (int)from;
        if (fault is not Fault.CutUnannounced)
        {
            headers.Add("Content-Length: " + length.ToString(CultureInfo.InvariantCulture));
        }

        await WriteHead(stream, code, headers, token, close).ConfigureAwait(false);
        switch (fault)
        {
            case Fault.CutUnannounced cut:
                await stream.WriteAsync(body.AsMemory((int)from, Math.Min(cut.Bytes, length)), token).ConfigureAwait(false);
                await stream.FlushAsync(token).ConfigureAwait(false);
                return;
            case Fault.DropAfter drop:
                await stream.WriteAsync(body.AsMemory((int)from, Math.Min(drop.Bytes, length)), token).ConfigureAwait(false);
                await stream.FlushAsync(token).ConfigureAwait(false);
                return;
            case Fault.StallAfter stall:
                await stream.WriteAsync(body.AsMemory((int)from, Math.Min(stall.Bytes, length)), token).ConfigureAwait(false);
                await stream.FlushAsync(token).ConfigureAwait(false);
                await Task.Delay(Timeout.Infinite, token).ConfigureAwait(false);
                return;
            default:
                await stream.WriteAsync(body.AsMemory((int)from, length), token).ConfigureAwait(false);
                return;
        }
    }

    private sealed record ServedFile(byte[] Body, DateTime LastModified);
}

/// <summary>One request as the server saw it.</summary>
public sealed record RecordedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers)
{
    /// <summary>The host of the absolute URL a proxy's client asked for; none for a request made to the server itself.</summary>
    public string? ProxiedHost { get; init; }

    private static readonly System.Diagnostics.Stopwatch Clock = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>When the server read the request, on a clock shared by all requests.</summary>
    public TimeSpan At { get; } = Clock.Elapsed;

    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;
}

/// <summary>What the server does to one request instead of serving it normally.</summary>
public abstract record Fault
{
    /// <summary>Answers with this status and no body (and a Retry-After header with this value when given).</summary>
    public sealed record Status(int Code, string? RetryAfter = null) : Fault;

    /// <summary>Answers 304 whatever was asked.</summary>
    public sealed record NotModified : Fault;

    /// <summary>Accepts the request and never answers (until the server stops).</summary>
    public sealed record StallBeforeReply : Fault;

    /// <summary>Announces the whole length, sends this many body bytes and closes the connection.</summary>
    public sealed record DropAfter(int Bytes) : Fault;

    /// <summary>Announces the whole length, sends this many body bytes and then sends nothing more.</summary>
    public sealed record StallAfter(int Bytes) : Fault;

    /// <summary>Announces no length, sends this many body bytes and closes the connection (the end looks like the file's end).</summary>
    public sealed record CutUnannounced(int Bytes) : Fault;

    /// <summary>Serves the whole file whatever range was asked, as a server without range support does.</summary>
    public sealed record IgnoreRange : Fault;

    /// <summary>Serves the range asked for even when If-Range names another version of the file.</summary>
    public sealed record IgnoreIfRange : Fault;

    /// <summary>Serves normally, without a Last-Modified header.</summary>
    public sealed record NoLastModified : Fault;
}
