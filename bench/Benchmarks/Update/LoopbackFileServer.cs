/*
 * Serves files from one folder over raw loopback sockets, so a benchmark can measure transfers
 * against a local server. The constructor binds a port and starts AcceptLoop, which hands each
 * connection to its own Serve task. Serve reads one request head, lets Answer send a 404, a 304 or
 * the file's bytes, and closes the socket. Connections share only the folder path and the
 * listener's lifetime; callers build their addresses from BaseUrl and dispose the server when
 * done.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Benchmarks.Update;

/// <summary>
/// A plain HTTP/1.1 file server on 127.0.0.1 for transfer benchmarks: GET of files under one folder, with
/// Last-Modified, If-Modified-Since, "Range: bytes=N-" and Content-Length; every connection closes after one reply.
/// </summary>
public sealed class LoopbackFileServer : IDisposable
{
    private readonly string folder;
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    public LoopbackFileServer(string folder)
    {
        // Made absolute because Answer compares it with the start of a full path.
        this.folder = Path.GetFullPath(folder);
        // Port 0 lets the system choose a free port. The real number is known only once the
        // listener has started, so BaseUrl is built after Start.
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(1024);
        BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture) + "/";
        loop = Task.Run(AcceptLoop);
    }

    public string BaseUrl { get; }

    /// <summary>
    /// Ends the accept loop and waits up to five seconds for it. Transfers already running in Serve
    /// tasks are not waited for.
    /// </summary>
    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Cancellation and a stopped listener both surface here as exceptions and end the
                // loop normally.
                return;
            }

            // Not awaited, so a long transfer does not hold up the next accept and parallel
            // downloads overlap.
            _ = Task.Run(() => Serve(socket));
        }
    }

    private async Task Serve(Socket socket)
    {
        using (socket)
        {
            try
            {
                socket.NoDelay = true;
                var head = await ReadHead(socket).ConfigureAwait(false);
                if (head is null)
                {
                    return;
                }

                await Answer(socket, head).ConfigureAwait(false);
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception)
            {
                // Client went away.
            }
        }
    }

    /// <summary>
    /// Returns the request line followed by the header lines, without the closing blank line. Gives
    /// null if the client closes first or 8,192 bytes arrive with no blank line; Serve then closes
    /// without a reply.
    /// </summary>
    private static async Task<string[]?> ReadHead(Socket socket)
    {
        var buffer = new byte[8192];
        var count = 0;
        while (count < buffer.Length)
        {
            var n = await socket.ReceiveAsync(buffer.AsMemory(count), SocketFlags.None).ConfigureAwait(false);
            if (n == 0)
            {
                return null;
            }

            count += n;
            // Decodes everything received so far, not just the new bytes, so a blank line split
            // between two receives is still found.
            var text = Encoding.ASCII.GetString(buffer, 0, count);
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end >= 0)
            {
                return text[..end].Split("\r\n");
            }
        }

        return null;
    }

    private async Task Answer(Socket socket, string[] head)
    {
        // The second word of the request line is the target: "GET /a%20b HTTP/1.1" becomes "a b".
        // The leading slash must go, or Path.Combine would treat the path as rooted and drop the
        // folder.
        var path = Uri.UnescapeDataString(head[0].Split(' ')[1].TrimStart('/'));
        var full = Path.GetFullPath(Path.Combine(folder, path));
        string? range = null;
        string? since = null;
        foreach (var line in head.Skip(1))
        {
            if (line.StartsWith("Range:", StringComparison.OrdinalIgnoreCase))
            {
                range = line[6..].Trim();
            }
            else if (line.StartsWith("If-Modified-Since:", StringComparison.OrdinalIgnoreCase))
            {
                since = line[18..].Trim();
            }
        }

        if (!full.StartsWith(folder, StringComparison.Ordinal) || !File.Exists(full))
        {
            await Send(socket, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n").ConfigureAwait(false);
            return;
        }

        var info = new FileInfo(full);
        var modified = info.LastWriteTimeUtc;
        // HTTP dates carry whole seconds. Without this cut, a file written at 12:00:00.5 would
        // look newer than the 12:00:00 the client sends back, and would not get a 304.
        modified = new DateTime(modified.Ticks - (modified.Ticks % TimeSpan.TicksPerSecond), DateTimeKind.Utc);
        var lastModified = "Last-Modified: " + modified.ToString("r", CultureInfo.InvariantCulture) + "\r\n";
        // Checked before the range, so an unchanged file gives a 304 even when a range was asked
        // for. A date that can't be parsed is ignored.
        if (since is not null && DateTime.TryParse(since, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var sinceTime) && modified <= sinceTime)
        {
            await Send(socket, "HTTP/1.1 304 Not Modified\r\n" + lastModified + "Connection: close\r\n\r\n").ConfigureAwait(false);
            return;
        }

        long from = 0;
        var status = "200 OK";
        var extra = string.Empty;
        // Only the open-ended form is honoured; "bytes=0-99" falls through to a 200 with the whole
        // file. For a 1,000-byte file, "bytes=100-" gives from = 100, Content-Range "bytes
        // 100-999/1000" and a Content-Length of 900.
        if (range is not null && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-'))
        {
            from = long.Parse(range[6..^1], CultureInfo.InvariantCulture);
            status = "206 Partial Content";
            extra = FormattableString.Invariant($"Content-Range: bytes {from}-{info.Length - 1}/{info.Length}\r\n");
        }

        var length = info.Length - from;
        await Send(socket, "HTTP/1.1 " + status + "\r\n" + lastModified + extra + "Content-Length: " + length.ToString(CultureInfo.InvariantCulture) + "\r\nConnection: close\r\n\r\n").ConfigureAwait(false);
        // A buffer size of 1 turns off FileStream's own buffering, so reads go straight into the
        // 128 KiB array below.
        await using var file = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        file.Seek(from, SeekOrigin.Begin);
        var buffer = new byte[128 * 1024];
        int n;
        while ((n = await file.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            await socket.SendAsync(buffer.AsMemory(0, n), SocketFlags.None).ConfigureAwait(false);
        }
    }

    private static async Task Send(Socket socket, string text)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        await socket.SendAsync(bytes, SocketFlags.None).ConfigureAwait(false);
    }
}
