using Engine.Networking;

namespace AB;

/// <summary>
/// One transfer of an HTTP transport: its temporary file, and the cancellation that unblocks its requests and reads
/// when it is stopped or when it stalls (no connection, no reply or no body byte within the limits of
/// <see cref="DownloadHttp.Timeouts"/>).
/// </summary>
internal sealed class DownloadTransfer : IDisposable
{
    private readonly CancellationTokenSource cancel = new();
    private readonly StallWatchdog watchdog;

    public DownloadTransfer(DownloadContent? content)
    {
        Content = content;
        var limits = DownloadHttp.Timeouts;
        watchdog = new StallWatchdog(limits.Stall, limits.Connect + limits.Stall, cancel.Token);
    }

    public DownloadContent? Content { get; }

    /// <summary>Cancelled when the transfer is stopped or has stalled.</summary>
    public CancellationToken Token => watchdog.Token;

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

    public void Dispose()
    {
        watchdog.Dispose();
        cancel.Dispose();
    }
}
