/*
 * Gives the networking tests a real socket peer whose answers they script. AcceptLoop hands each
 * connection to its own Serve task, which reads a request, queues it in Requests, asks the respond
 * delegate for a Reply and writes it, repeating on the same connection until something ends it.
 * Reply settings choose between dropping, hanging, cutting, trickling and gating. Disposing the
 * server cancels the shared token, which ends the accept loop and releases hanging replies.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Engine.Tests.Networking;

/// <summary>A request as the loopback server received it.</summary>
internal sealed record ReceivedRequest(string Method, string Target, Dictionary<string, string> Headers, byte[] Body)
{
    /// <summary>
    /// Lookup ignores case for received requests, because ReadRequest builds the dictionary with a
    /// case-insensitive comparer.
    /// </summary>
    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;
}

/// <summary>What the loopback server answers; <see cref="Gate"/> holds back the body after <see cref="BytesBeforeGate"/> bytes.</summary>
internal sealed record Reply(int Status, string Reason, byte[] Body)
{
    public Dictionary<string, string> Headers { get; init; } = [];

    /// <summary>
    /// Takes effect when neither CutAfter nor a positive Trickle is set, since WriteReply tests
    /// those first.
    /// </summary>
    public Task? Gate { get; init; }

    public int BytesBeforeGate { get; init; }

    /// <summary>Never answer (until the server stops).</summary>
    public bool Hang { get; init; }

    /// <summary>Close the connection without answering.</summary>
    public bool Drop { get; init; }

    /// <summary>Close the connection after this many body bytes, although the whole length was announced.</summary>
    public int? CutAfter { get; init; }

    /// <summary>Send the body a byte at a time with this pause between bytes.</summary>
    public TimeSpan Trickle { get; init; }

    /// <summary>
    /// Lengths count encoded bytes, not characters: "网络" is two characters but six bytes in UTF-8.
    /// </summary>
    public static Reply Text(int status, string reason, string body) => new(status, reason, Encoding.UTF8.GetBytes(body));
}

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 with a scripted reply per request, optionally over TLS. It speaks just
/// enough of the protocol to show what the client sends (method, headers, body, Expect) and to shape replies.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers can run side by side. Port reads the
    /// real number back once Start has bound the socket.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<ReceivedRequest, Reply> respond;
    private readonly X509Certificate2? certificate;

    public LoopbackHttpServer(Func<ReceivedRequest, Reply> respond, X509Certificate2? certificate = null)
    {
        this.respond = respond;
        this.certificate = certificate;
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Concurrent because connection tasks add to it while the test thread reads. A request is
    /// queued before its reply is chosen, so dropped and hung ones appear here too.
    /// </summary>
    public ConcurrentQueue<ReceivedRequest> Requests { get; } = new();

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string Url(string path = "/") => $"{(certificate is null ? "http" : "https")}://127.0.0.1:{Port}{path}";

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            // Not awaited, so a hanging or gated reply on one connection does not stop others from
            // being accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        // Closes the connection on every way out of the method, which is how Drop and CutAfter
        // reach the client.
        using var _ = client;
        try
        {
            Stream stream = client.GetStream();
            if (certificate is not null)
            {
                var ssl = new SslStream(stream);
                await ssl.AuthenticateAsServerAsync(certificate, false, false);
                stream = ssl;
            }

            while (!stop.IsCancellationRequested)
            {
                var request = await ReadRequest(stream);
                if (request is null)
                {
                    return;
                }

                Requests.Enqueue(request);
                var reply = respond(request);
                if (reply.Drop)
                {
                    return;
                }

                if (reply.Hang)
                {
                    // Ends by throwing when the server is disposed, so control goes to the catch
                    // below and no reply is written.
                    await Task.Delay(Timeout.Infinite, stop.Token);
                }

                await WriteReply(stream, reply);
            }
        }
        catch (Exception)
        {
            // The client went away, rejected the certificate or the server stopped.
        }
    }

    private static async Task<ReceivedRequest?> ReadRequest(Stream stream)
    {
        var head = await ReadHead(stream);
        if (head is null)
        {
            return null;
        }

        var lines = head.Split("\r\n");
        // A request line such as "GET /a HTTP/1.1" splits into method, target and version, of
        // which the first two are kept.
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        // A client that sent this header may hold its body back until it sees the interim answer,
        // so the answer must go out before the body is read.
        if (headers.TryGetValue("Expect", out var expect) && expect.Equals("100-continue", StringComparison.OrdinalIgnoreCase))
        {
            await stream.WriteAsync("HTTP/1.1 100 Continue\r\n\r\n"u8.ToArray());
        }

        // Without a Content-Length the body is taken as empty and nothing more is read for this
        // request.
        var length = headers.TryGetValue("Content-Length", out var text) ? int.Parse(text) : 0;
        var body = new byte[length];
        await stream.ReadExactlyAsync(body);
        return new ReceivedRequest(parts[0], parts[1], headers, body);
    }

    /// <summary>
    /// Reads single bytes so that it stops exactly after the blank line. A larger read could
    /// swallow the start of the body, which ReadRequest takes from the same stream afterwards.
    /// </summary>
    private static async Task<string?> ReadHead(Stream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            if (await stream.ReadAsync(one) == 0)
            {
                return null;
            }

            bytes.Add(one[0]);
            var n = bytes.Count;
            if (n >= 4 && bytes[n - 4] == '\r' && bytes[n - 3] == '\n' && bytes[n - 2] == '\r' && bytes[n - 1] == '\n')
            {
                // Drops the four bytes of the closing CR LF CR LF, so the head ends with its last
                // header line.
                return Encoding.ASCII.GetString(bytes.ToArray(), 0, n - 4);
            }
        }
    }

    private static async Task WriteReply(Stream stream, Reply reply)
    {
        // Announces the full body length even when CutAfter will send less, which lets the client
        // notice the truncation.
        var head = new StringBuilder($"HTTP/1.1 {reply.Status} {reply.Reason}\r\nContent-Length: {reply.Body.Length}\r\n");
        foreach (var (name, value) in reply.Headers)
        {
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        }

        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.Append("\r\n").ToString()));
        if (reply.CutAfter is { } cut)
        {
            await stream.WriteAsync(reply.Body.AsMemory(0, cut));
            await stream.FlushAsync();
            // The exception is caught in Serve, whose using then closes the socket. A cut of 0
            // also comes here and sends the head alone.
            throw new IOException("cut on purpose");
        }

        if (reply.Trickle > TimeSpan.Zero)
        {
            for (var i = 0; i < reply.Body.Length; i++)
            {
                await stream.WriteAsync(reply.Body.AsMemory(i, 1));
                // Flushes after each byte so the pauses fall between bytes that have already been
                // handed on.
                await stream.FlushAsync();
                await Task.Delay(reply.Trickle);
            }
        }
        else if (reply.Gate is not null)
        {
            await stream.WriteAsync(reply.Body.AsMemory(0, reply.BytesBeforeGate));
            await stream.FlushAsync();
            // With a 10-byte body and BytesBeforeGate 3, three bytes are out by now and the other
            // seven wait until the test completes the task.
            await reply.Gate;
            await stream.WriteAsync(reply.Body.AsMemory(reply.BytesBeforeGate));
        }
        else
        {
            await stream.WriteAsync(reply.Body);
        }

        await stream.FlushAsync();
    }
}
