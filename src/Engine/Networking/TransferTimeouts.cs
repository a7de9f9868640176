using System.Net.Http;
using System.Net.Sockets;

namespace Engine.Networking;

/// <summary>
/// How long a transfer may take to connect, and how long it may go without receiving a byte, before the attempt
/// fails. A slow transfer that keeps moving is never cut. <see cref="Default"/> applies to every request that does
/// not set its own; the game sets it from its settings at start-up. Each host has its own (<see cref="Standard"/> when
/// it starts); the shared pools never hold it, each request carries its limits to the connection it opens.
/// </summary>
public readonly record struct TransferTimeouts(TimeSpan Connect, TimeSpan Stall)
{
    /// <summary>Limits for a phone on a poor link.</summary>
    public static readonly TransferTimeouts Standard = new(TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(20));

    /// <summary>The limits a new request of the current host starts with. Any thread.</summary>
    public static TransferTimeouts Default
    {
        get => EngineContext.Current.State<Setting>().Value;
        set => EngineContext.Current.State<Setting>().Value = value;
    }

    /// <summary>The request option a connection callback reads its connect limit from.</summary>
    public static readonly HttpRequestOptionsKey<TimeSpan> ConnectOption = new("Engine.ConnectTimeout");

    /// <summary>Gives the request's connection its connect limit.</summary>
    public void ApplyTo(HttpRequestMessage message) => message.Options.Set(ConnectOption, Connect);

    /// <summary>
    /// A connection callback for <see cref="SocketsHttpHandler.ConnectCallback"/>: Nagle's algorithm off, and the
    /// connect limit of the request that opens the connection. The engine's pools give every request its sender's
    /// limit before it reaches them; a request that still has none gets <see cref="Default"/> as resolved here.
    /// </summary>
    public static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var limit = context.InitialRequestMessage.Options.TryGetValue(ConnectOption, out var own) ? own : Default.Connect;
        using var connectLimit = CancellationTokenSource.CreateLinkedTokenSource(token);
        if (limit > TimeSpan.Zero)
        {
            connectLimit.CancelAfter(limit);
        }

        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, connectLimit.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            socket.Dispose();
            throw new TimeoutException("no connection within " + limit.TotalSeconds + " s");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Gives <paramref name="message"/> the current host's connect limit unless it carries one.</summary>
    internal static void ApplyDefaultTo(HttpRequestMessage message)
    {
        if (!message.Options.TryGetValue(ConnectOption, out _))
        {
            Default.ApplyTo(message);
        }
    }

    private sealed class Setting
    {
        // A struct of two spans: read and written whole under the lock, so a reader never sees half of a change.
        private readonly Lock gate = new();
        private TransferTimeouts value = Standard;

        public TransferTimeouts Value
        {
            get
            {
                lock (gate)
                {
                    return value;
                }
            }

            set
            {
                lock (gate)
                {
                    this.value = value;
                }
            }
        }
    }
}
