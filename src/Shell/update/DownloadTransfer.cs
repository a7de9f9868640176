namespace AB;

/// <summary>
/// One transfer of an HTTP transport: its temporary file, the cancellation that unblocks its requests and reads,
/// and the reply watchdog (set by the asynchronous transport only).
/// </summary>
internal sealed class DownloadTransfer(DownloadContent? content) : IDisposable
{
    private readonly CancellationTokenSource cancel = new();
    private RegisteredWaitHandle? watchdog;

    public DownloadContent? Content { get; } = content;

    public CancellationToken Token => cancel.Token;

    /// <summary>Calls onTimeOut on a pool thread when the reply has not arrived within <see cref="DownloadHttp.ReplyWatchdogMs"/>.</summary>
    public void Watch(Task sending, Action onTimeOut)
    {
        var registration = ThreadPool.RegisterWaitForSingleObject(
            ((IAsyncResult)sending).AsyncWaitHandle,
            (_, timedOut) =>
            {
                if (timedOut)
                {
                    onTimeOut();
                }
            },
            null,
            DownloadHttp.ReplyWatchdogMs,
            executeOnlyOnce: true);
        Interlocked.Exchange(ref watchdog, registration)?.Unregister(null);
    }

    public void Unwatch() => Interlocked.Exchange(ref watchdog, null)?.Unregister(null);

    public void Stop()
    {
        Unwatch();
        try
        {
            cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose() => cancel.Dispose();
}
