using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// A TCP relay on 127.0.0.1 in front of a content server: passes every connection through, writes the server's
/// bytes to the client at most <see cref="BytesPerSecond"/> per connection (0: unlimited), and records each
/// exchange (request line and headers, reply status and headers, body bytes the server sent). The clients here
/// close the connection after one reply, so one connection is one exchange.
/// </summary>
public sealed class ThrottledRelay : IDisposable
{
    private readonly TcpListener listener;
    private readonly int upstreamPort;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentQueue<Exchange> exchanges = new();
    private readonly ConcurrentDictionary<Socket, byte> open = new();
    private readonly Task acceptLoop;
    private long bytesPerSecond;

    public ThrottledRelay(int upstreamPort, long bytesPerSecond = 0)
    {
        this.upstreamPort = upstreamPort;
        this.bytesPerSecond = bytesPerSecond;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(512);
        Url = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture) + "/";
        acceptLoop = Task.Run(AcceptLoop);
    }

    /// <summary>The relay's root URL, ending with "/".</summary>
    public string Url { get; }

    /// <summary>The pace of each connection's reply; 0 passes bytes as fast as they come. May change at any time.</summary>
    public long BytesPerSecond
    {
        get => Interlocked.Read(ref bytesPerSecond);
        set => Interlocked.Exchange(ref bytesPerSecond, value);
    }

    /// <summary>Every exchange so far (finished or under way), in the order the requests arrived.</summary>
    public IReadOnlyList<Exchange> Exchanges => [.. exchanges];

    /// <summary>Body bytes the server sent so far through the relay, over every exchange.</summary>
    public long BodyBytesSent => exchanges.Sum(e => e.BodyBytes);

    /// <summary>The exchanges whose request path (without the leading "/" and the query) is <paramref name="path"/>.</summary>
    public Exchange[] For(string path) => [.. exchanges.Where(e => e.Path == path)];

    /// <summary>Forgets the exchanges recorded so far.</summary>
    public void Clear() => exchanges.Clear();

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        foreach (var socket in open.Keys)
        {
            socket.Dispose();
        }

        try
        {
            acceptLoop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await listener.AcceptSocketAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception)
            {
                return;
            }

            _ = Task.Run(() => Relay(client));
        }
    }

    private async Task Relay(Socket client)
    {
        using var upstream = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        open[client] = 0;
        open[upstream] = 0;
        var pending = new PendingRequests(exchanges);
        try
        {
            client.NoDelay = true;
            upstream.NoDelay = true;
            await upstream.ConnectAsync(IPAddress.Loopback, upstreamPort, stop.Token).ConfigureAwait(false);
            var up = Task.Run(() => ClientToServer(client, upstream, pending));
            var down = Task.Run(() => ServerToClient(upstream, client, pending));
            await Task.WhenAny(up, down).ConfigureAwait(false);
            await down.WaitAsync(TimeSpan.FromMinutes(5)).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Either side went away.
        }
        finally
        {
            open.TryRemove(client, out _);
            open.TryRemove(upstream, out _);
            client.Dispose();
        }
    }

    /// <summary>Forwards the requests (GETs without bodies, one or more per connection), recording each head as it passes.</summary>
    private async Task ClientToServer(Socket from, Socket to, PendingRequests pending)
    {
        var buffer = new byte[16 * 1024];
        var head = new StringBuilder();
        try
        {
            int n;
            while ((n = await from.ReceiveAsync(buffer, SocketFlags.None, stop.Token).ConfigureAwait(false)) > 0)
            {
                head.Append(Encoding.Latin1.GetString(buffer, 0, n));
                for (var text = head.ToString(); text.IndexOf("\r\n\r\n", StringComparison.Ordinal) is var end and >= 0; text = head.ToString())
                {
                    var exchange = new Exchange();
                    exchange.SetRequest(text[..end].Split("\r\n"));
                    pending.Add(exchange);
                    head.Remove(0, end + 4);
                }

                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None, stop.Token).ConfigureAwait(false);
            }

            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception)
        {
            // The client closed or reset; the server side ends on its own.
        }
    }

    /// <summary>
    /// Forwards the replies at the set pace, splitting them by their heads and Content-Length so each body is
    /// counted to its own request (a reply without a length runs to the end of the connection).
    /// </summary>
    private async Task ServerToClient(Socket from, Socket to, PendingRequests pending)
    {
        var buffer = new byte[16 * 1024];
        var head = new List<byte>();
        Exchange? current = null;
        long remaining = 0;
        var paced = Stopwatch.StartNew();
        long sentSincePace = 0;
        try
        {
            int n;
            while ((n = await from.ReceiveAsync(buffer, SocketFlags.None, stop.Token).ConfigureAwait(false)) > 0)
            {
                for (var i = 0; i < n;)
                {
                    if (current is null || remaining == 0)
                    {
                        head.Add(buffer[i++]);
                        if (head.Count >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r')
                        {
                            current?.End();
                            current = pending.TryTake(out var next) ? next : new Exchange();
                            current.SetReply(Encoding.Latin1.GetString([.. head]).TrimEnd().Split("\r\n"));
                            remaining = current.Status is 304 or 204 || (current.Status >= 100 && current.Status < 200) || current.Method == "HEAD"
                                ? 0
                                : long.TryParse(current.Reply("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out var length) ? length : -1;
                            head.Clear();
                        }
                    }
                    else
                    {
                        var take = remaining < 0 ? n - i : (int)Math.Min(remaining, n - i);
                        current.AddBody(take);
                        remaining = remaining < 0 ? -1 : remaining - take;
                        i += take;
                    }
                }

                for (var offset = 0; offset < n;)
                {
                    var rate = BytesPerSecond;
                    var chunk = rate > 0 ? (int)Math.Min(Math.Max(rate / 50, 512), n - offset) : n - offset;
                    if (rate > 0)
                    {
                        // Keep the running average at the rate: wait until the bytes sent so far are due.
                        var due = TimeSpan.FromSeconds((double)sentSincePace / rate) - paced.Elapsed;
                        if (due > TimeSpan.Zero)
                        {
                            await Task.Delay(due, stop.Token).ConfigureAwait(false);
                        }
                    }
                    else
                    {
                        paced.Restart();
                        sentSincePace = 0;
                    }

                    await to.SendAsync(buffer.AsMemory(offset, chunk), SocketFlags.None, stop.Token).ConfigureAwait(false);
                    sentSincePace += chunk;
                    offset += chunk;
                }
            }

            // Ended before the client hears the close: it may retry and finish the whole update at once, and a
            // request the server never answered must by then read as ended, not as still in flight.
            current?.End();
            pending.Close();
            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception)
        {
            // The client went away mid-reply (an abort or a killed player).
        }
        finally
        {
            current?.End();
            pending.Close();
        }
    }

    /// <summary>
    /// One connection's requests the server has yet to answer. Once the server side has closed, a request still
    /// arriving from the client (its head read after the close) ends at once: it is never answered.
    /// </summary>
    private sealed class PendingRequests(ConcurrentQueue<Exchange> all)
    {
        private readonly Queue<Exchange> waiting = new();
        private bool closed;

        public void Add(Exchange exchange)
        {
            lock (waiting)
            {
                all.Enqueue(exchange);
                if (closed)
                {
                    exchange.End();
                }
                else
                {
                    waiting.Enqueue(exchange);
                }
            }
        }

        public bool TryTake(out Exchange exchange)
        {
            lock (waiting)
            {
                return waiting.TryDequeue(out exchange!);
            }
        }

        /// <summary>Ends every request left unanswered, and every later one.</summary>
        public void Close()
        {
            lock (waiting)
            {
                closed = true;
                while (waiting.TryDequeue(out var unanswered))
                {
                    unanswered.End();
                }
            }
        }
    }

    /// <summary>One request through the relay and what the server answered.</summary>
    public sealed class Exchange
    {
        private long bodyBytes;
        private volatile bool ended;

        public string Method { get; private set; } = string.Empty;

        /// <summary>The request path without the leading "/" and the query, unescaped.</summary>
        public string Path { get; private set; } = string.Empty;

        public IReadOnlyDictionary<string, string> RequestHeaders { get; private set; } = new Dictionary<string, string>();

        /// <summary>The reply's status code; 0 until the reply head arrived (or when it never did).</summary>
        public int Status { get; private set; }

        public IReadOnlyDictionary<string, string> ReplyHeaders { get; private set; } = new Dictionary<string, string>();

        /// <summary>Body bytes the server sent in this exchange (what reached the relay, paced or not).</summary>
        public long BodyBytes => Interlocked.Read(ref bodyBytes);

        public bool Ended => ended;

        public string? Request(string name) => RequestHeaders.TryGetValue(name, out var value) ? value : null;

        public string? Reply(string name) => ReplyHeaders.TryGetValue(name, out var value) ? value : null;

        /// <summary>The first byte of a "Range: bytes=N-" request, or none.</summary>
        public long? RangeStart => Request("Range") is { } range && range.StartsWith("bytes=", StringComparison.Ordinal)
            && long.TryParse(range[6..].Split('-')[0], NumberStyles.None, CultureInfo.InvariantCulture, out var start)
            ? start
            : null;

        public override string ToString() => Method + " /" + Path + " " + Status + " " + BodyBytes
            + (Request("Range") is { } range ? " Range: " + range : string.Empty)
            + (Request("If-Range") is { } ifRange ? " If-Range: " + ifRange : string.Empty)
            + (Request("If-Modified-Since") is { } since ? " If-Modified-Since: " + since : string.Empty);

        internal void SetRequest(string[] lines)
        {
            var first = lines[0].Split(' ');
            Method = first[0];
            Path = first.Length > 1 ? Uri.UnescapeDataString(first[1].Split('?')[0].TrimStart('/')) : string.Empty;
            RequestHeaders = Headers(lines);
        }

        internal void SetReply(string[] lines)
        {
            var first = lines[0].Split(' ');
            Status = first.Length > 1 && int.TryParse(first[1], NumberStyles.None, CultureInfo.InvariantCulture, out var code) ? code : 0;
            ReplyHeaders = Headers(lines);
        }

        internal void AddBody(int count) => Interlocked.Add(ref bodyBytes, count);

        internal void End() => ended = true;

        private static Dictionary<string, string> Headers(string[] lines)
        {
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1))
            {
                var colon = line.IndexOf(':', StringComparison.Ordinal);
                if (colon > 0)
                {
                    headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
                }
            }

            return headers;
        }
    }
}
