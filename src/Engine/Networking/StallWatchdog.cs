namespace Engine.Networking;

/// <summary>
/// Cancels a transfer that goes too long without progress. Each <see cref="Feed"/> (a byte received) starts the
/// wait anew; a limit of zero or less never fires. Any thread.
/// </summary>
public sealed class StallWatchdog : IDisposable
{
    private readonly CancellationTokenSource timer = new();
    private readonly CancellationTokenSource linked;
    private readonly TimeSpan stall;

    /// <param name="stall">The longest wait between two signs of progress.</param>
    /// <param name="firstWait">The wait before the first sign (the reply's headers), usually connect plus stall.</param>
    /// <param name="outer">A cancellation that also ends the transfer (an abort).</param>
    public StallWatchdog(TimeSpan stall, TimeSpan firstWait, CancellationToken outer)
    {
        this.stall = stall;
        linked = CancellationTokenSource.CreateLinkedTokenSource(outer, timer.Token);
        Arm(firstWait);
    }

    /// <summary>Cancelled by the outer token or when the watchdog fires.</summary>
    public CancellationToken Token => linked.Token;

    /// <summary>True once the wait ran out (as opposed to an outer cancellation).</summary>
    public bool Fired => timer.IsCancellationRequested;

    /// <summary>Progress was made: the next stall limit starts now.</summary>
    public void Feed() => Arm(stall);

    public void Dispose()
    {
        linked.Dispose();
        timer.Dispose();
    }

    private void Arm(TimeSpan wait)
    {
        if (stall <= TimeSpan.Zero || wait <= TimeSpan.Zero)
        {
            return;
        }

        try
        {
            timer.CancelAfter(wait);
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
