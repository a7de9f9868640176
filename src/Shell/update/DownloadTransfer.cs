using Engine.Networking;

namespace AB;

/// <summary>
/// One transfer of an HTTP transport: its temporary file, and the cancellation that unblocks its requests and reads
/// when it is stopped or when it stalls (no connection, no reply or no body byte within the limits of
/// <see cref="DownloadHttp.Timeouts"/>). The <see cref="TransferSlot"/> that ends a transfer also ends its timers
/// (<see cref="End"/>), whichever way it ends, so no finished transfer keeps a timer armed.
/// </summary>
internal sealed class DownloadTransfer : IDisposable
{
    // The run's count this transfer was counted in, so that it is taken off the same one however late it ends.
    private readonly OpenTransfers counted = ShellContext.Current.State<OpenTransfers>();
    private readonly CancellationTokenSource cancel = new();
    private readonly StallWatchdog watchdog;
    private int disposed;

    public DownloadTransfer(DownloadContent? content)
    {
        Content = content;
        var limits = DownloadHttp.Timeouts;
        watchdog = new StallWatchdog(limits.Stall, limits.Connect + limits.Stall, cancel.Token);
        // Taken once: the token stays usable (cancelled) after the transfer has ended and its sources are gone.
        Token = watchdog.Token;
        counted.Opened();
    }

    /// <summary>Transfers of this run not yet ended: what a test reads to see that every one was.</summary>
    internal static int Open => ShellContext.Current.State<OpenTransfers>().Count;

    public DownloadContent? Content { get; }

    /// <summary>Cancelled when the transfer is stopped or has stalled.</summary>
    public CancellationToken Token { get; }

    /// <summary>True when the transfer was cut for waiting too long, not stopped by its owner.</summary>
    public bool TimedOut => watchdog.Fired;

    /// <summary>A reply or body bytes arrived: the stall limit starts again.</summary>
    public void Progress() => watchdog.Feed();

    public void Stop()
    {
        try
        {
            cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Stops the transfer (a request or read still waiting is cancelled) and disposes its timers. Idempotent.</summary>
    public void End()
    {
        Stop();
        Dispose();
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        watchdog.Dispose();
        cancel.Dispose();
        counted.Ended();
    }
}

/// <summary>The count of a run's transfers not yet ended; any thread.</summary>
internal sealed class OpenTransfers
{
    private int count;

    public int Count => Volatile.Read(ref count);

    public void Opened() => Interlocked.Increment(ref count);

    public void Ended() => Interlocked.Decrement(ref count);
}
