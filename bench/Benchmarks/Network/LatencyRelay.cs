using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Benchmarks.Network;

/// <summary>
/// A TCP relay on loopback that makes a path cost what a real one does, since the kernel's TCP only sees loopback:
/// every chunk reaches the other side half a round trip after it left, all connections share one rate cap, a new
/// connection's first byte waits one extra round trip (its TCP handshake), and each connection's server-to-client
/// flow starts at a window of 10 segments that grows by the bytes acknowledged, an acknowledgement coming back a
/// round trip after its bytes left (slow start). Bytes and busy time are counted so a run can show the cap holds.
/// </summary>
internal sealed class LatencyRelay : IDisposable
{
    private const int Segment = 1448;
    private const int InitialWindow = 10 * Segment;
    private const int MaxWindow = 16 * 1024 * 1024;
    private const int Chunk = 16 * 1024;

    private readonly TcpListener listener;
    private readonly IPEndPoint upstream;
    private readonly TimeSpan half;
    private readonly double bytesPerSecond;
    private readonly CancellationTokenSource stop = new();
    private readonly Lock rateGate = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double nextFree;
    private long bytesDown;
    private int connections;

    public LatencyRelay(int upstreamPort, TimeSpan roundTrip, double bitsPerSecond)
    {
        upstream = new IPEndPoint(IPAddress.Loopback, upstreamPort);
        RoundTrip = roundTrip;
        half = roundTrip / 2;
        bytesPerSecond = bitsPerSecond / 8;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(512);
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public TimeSpan RoundTrip { get; }

    /// <summary>Bytes carried from the server to the clients so far.</summary>
    public long BytesDown => Interlocked.Read(ref bytesDown);

    /// <summary>Connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref connections);

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private double Now => clock.Elapsed.TotalSeconds;

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await listener.AcceptSocketAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception exception) when (exception is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            Interlocked.Increment(ref connections);
            _ = Task.Run(() => Relay(client));
        }
    }

    private async Task Relay(Socket client)
    {
        using var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        client.NoDelay = true;
        try
        {
            await server.ConnectAsync(upstream, stop.Token).ConfigureAwait(false);
            var opened = Now;
            await Task.WhenAll(Pump(client, server, windowed: false, firstByteNotBefore: opened + RoundTrip.TotalSeconds), Pump(server, client, windowed: true, firstByteNotBefore: 0)).ConfigureAwait(false);
        }
        catch (Exception exception) when (exception is OperationCanceledException or SocketException or ObjectDisposedException or IOException)
        {
        }
        finally
        {
            client.Dispose();
        }
    }

    /// <summary>Bytes from one side to the other: each leaves at the rate cap (and within the window), arrives half a round trip later.</summary>
    private async Task Pump(Socket from, Socket to, bool windowed, double firstByteNotBefore)
    {
        var deliveries = Channel.CreateUnbounded<(byte[] Bytes, int Count, double At)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        var window = new Window(windowed ? InitialWindow : int.MaxValue);
        var writer = Task.Run(() => Deliver(deliveries.Reader, to, window, windowed));
        var buffer = new byte[Chunk];
        try
        {
            while (true)
            {
                var read = await from.ReceiveAsync(buffer, SocketFlags.None, stop.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                var offset = 0;
                while (offset < read)
                {
                    var n = await window.TakeAsync(read - offset, stop.Token).ConfigureAwait(false);
                    var leaves = Math.Max(Reserve(n), firstByteNotBefore);
                    var copy = buffer.AsSpan(offset, n).ToArray();
                    await deliveries.Writer.WriteAsync((copy, n, leaves + half.TotalSeconds), stop.Token).ConfigureAwait(false);
                    offset += n;
                }
            }
        }
        finally
        {
            deliveries.Writer.TryComplete();
            await writer.ConfigureAwait(false);
        }
    }

    private async Task Deliver(ChannelReader<(byte[] Bytes, int Count, double At)> reader, Socket to, Window window, bool counted)
    {
        try
        {
            await foreach (var (bytes, count, at) in reader.ReadAllAsync(stop.Token).ConfigureAwait(false))
            {
                await WaitUntil(at).ConfigureAwait(false);
                await to.SendAsync(bytes.AsMemory(0, count), SocketFlags.None, stop.Token).ConfigureAwait(false);
                if (counted)
                {
                    Interlocked.Add(ref bytesDown, count);
                }

                // The acknowledgement travels back for the other half of the round trip.
                var acked = count;
                _ = AcknowledgeLater(window, acked);
            }

            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception exception) when (exception is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task AcknowledgeLater(Window window, int bytes)
    {
        if (half > TimeSpan.Zero)
        {
            await Task.Delay(half).ConfigureAwait(false);
        }

        window.Acknowledge(bytes);
    }

    /// <summary>When <paramref name="bytes"/> leave under the shared rate cap.</summary>
    private double Reserve(int bytes)
    {
        lock (rateGate)
        {
            var leaves = Math.Max(Now, nextFree);
            nextFree = leaves + (bytes / bytesPerSecond);
            return leaves;
        }
    }

    private async Task WaitUntil(double at)
    {
        var wait = at - Now;
        if (wait > 0.0005)
        {
            await Task.Delay(TimeSpan.FromSeconds(wait), stop.Token).ConfigureAwait(false);
        }
    }

    /// <summary>A congestion window in slow start: bytes in flight up to the window, which grows by each acknowledged byte.</summary>
    private sealed class Window(int initial)
    {
        private readonly SemaphoreSlim changed = new(0);
        private readonly Lock gate = new();
        private long size = initial;
        private long inFlight;

        public async Task<int> TakeAsync(int wanted, CancellationToken token)
        {
            while (true)
            {
                lock (gate)
                {
                    var free = size - inFlight;
                    if (free > 0)
                    {
                        var n = (int)Math.Min(Math.Min(wanted, free), Chunk);
                        inFlight += n;
                        return n;
                    }
                }

                await changed.WaitAsync(token).ConfigureAwait(false);
            }
        }

        public void Acknowledge(int bytes)
        {
            lock (gate)
            {
                inFlight -= bytes;
                size = Math.Min(size + bytes, MaxWindow);
            }

            changed.Release();
        }
    }
}
