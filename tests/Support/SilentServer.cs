/*
 * Accepts loopback connections on a background task and keeps them open and unanswered, so a
 * client connects but its read waits until disposal. The list of clients is shared with callers
 * under its own lock.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>A loopback server that accepts every connection and never sends a byte.</summary>
public sealed class SilentServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly List<TcpClient> held = [];
    private readonly Task acceptLoop;

    public SilentServer()
    {
        // Port 0 lets the system pick a free port, known only after Start, so Url is built last.
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Url = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture) + "/";
        acceptLoop = Task.Run(AcceptLoop);
    }

    /// <summary>Ends with "/".</summary>
    public string Url { get; }

    /// <summary>
    /// Clients that hung up still count: nothing is removed from the list.
    /// </summary>
    public int Accepted
    {
        get
        {
            lock (held)
            {
                return held.Count;
            }
        }
    }

    public void Dispose()
    {
        // Ends the pending accept first, so the loop can finish before its clients are disposed.
        stop.Cancel();
        listener.Stop();
        try
        {
            acceptLoop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        lock (held)
        {
            held.ForEach(c => c.Dispose());
        }

        stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
                lock (held)
                {
                    held.Add(client);
                }
            }
            catch (Exception)
            {
                // Cancellation or any accept failure ends the loop without faulting its task.
                return;
            }
        }
    }
}
