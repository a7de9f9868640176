using AB;
using Engine;

namespace Shell.Tests.Support;

/// <summary>Which of the three single-file transports a test drives.</summary>
public enum TransportKind
{
    Async,
    Sync,
    Engine,
}

/// <summary>
/// Runs one transfer with one of the three transports and records every callback. The asynchronous and blocking
/// transfers run off the main thread (the blocking one on a thread of its own, as its downloader does); the engine
/// transfer runs on the headless host's frames.
/// </summary>
public sealed class TransferProbe
{
    private readonly object gate = new();
    private int endReports;

    public TransferProbe(TransportKind kind, string url)
    {
        Kind = kind;
        Url = url;
    }

    public TransportKind Kind { get; }

    public string Url { get; }

    public long NotifiedBytes { get; private set; }

    public int CompletionReports { get; private set; }

    public int FailureReports { get; private set; }

    public HttpAsyDownload.eErrorCode ErrorCode { get; private set; }

    public bool Ended => Volatile.Read(ref endReports) > 0;

    /// <summary>Called inside the first progress report with n > 0 (for example to cancel).</summary>
    public Action<TransferProbe>? OnFirstBytes { get; set; }

    public object? Transport { get; private set; }

    /// <summary>Build settings in force for the transfer (the host's reset would undo settings made before it).</summary>
    public BuildSettings? Settings { get; init; }

    /// <summary>Run inside the transfer's run before it starts: seams of the run (a new host starts without them).</summary>
    public Action? InRun { get; init; }

    /// <summary>What the finished file must be (its manifest size and hash), as a bundle downloader says.</summary>
    public FileExpectation? Expected { get; init; }

    /// <summary>Breaches of the callback contract seen (callbacks run on other threads, where asserting would be lost).</summary>
    public List<string> Violations { get; } = [];

    public CapturingLogSink Logs { get; } = new();

    /// <summary>Runs a transfer of name into root in a run of its own and waits for its end (at most 20 s of real time).</summary>
    public TransferProbe Run(string root, string name)
    {
        using var host = new HeadlessHost();
        Log.SetSinks(Logs);
        if (Settings is not null)
        {
            BuildSettings.Current = Settings;
        }

        InRun?.Invoke();
        Begin(root, name);
        var ended = host.RunUntil(() => Ended, 1_000_000, TimeSpan.FromSeconds(20));
        Assert.True(ended, $"{Kind} transfer of {name} did not end");
        return this;
    }

    public void Cancel()
    {
        switch (Transport)
        {
            case HttpAsyDownload a:
                a.Cancel();
                break;
            case HttpSyncDownload s:
                s.Cancel();
                break;
            case EngineWebRequestDownload e:
                e.Cancel();
                break;
        }
    }

    private void Begin(string root, string name)
    {
        switch (Kind)
        {
            case TransportKind.Async:
                var asy = new HttpAsyDownload(Url) { Expected = Expected };
                Transport = asy;
                asy.Start(root, name, (t, n) => Progress(n, t.IsDone, t.ErrorCode), t => Failure(t.IsDone, t.ErrorCode));
                break;
            case TransportKind.Sync:
                var sync = new HttpSyncDownload(Url) { Expected = Expected };
                Transport = sync;
                var thread = new Thread(() => sync.Start(root, name, (t, n) => Progress(n, t.IsDone, t.ErrorCode), t => Failure(t.IsDone, t.ErrorCode)))
                {
                    IsBackground = true,
                };
                thread.Start();
                break;
            default:
                var engine = new EngineWebRequestDownload(Url) { Expected = Expected };
                Transport = engine;
                engine.Start(root, name, (t, n) => Progress(n, t.IsDone, t.ErrorCode), t => Failure(t.IsDone, t.ErrorCode));
                break;
        }
    }

    private void Progress(long n, bool isDone, HttpAsyDownload.eErrorCode code)
    {
        Action<TransferProbe>? first = null;
        lock (gate)
        {
            if (n > 0)
            {
                if (NotifiedBytes == 0)
                {
                    first = OnFirstBytes;
                }

                NotifiedBytes += n;
            }
            else
            {
                if (!isDone || code != HttpAsyDownload.eErrorCode.None)
                {
                    Violations.Add("notify(0) before IsDone, or with an error code");
                }

                CompletionReports++;
                Interlocked.Increment(ref endReports);
            }
        }

        first?.Invoke(this);
    }

    private void Failure(bool isDone, HttpAsyDownload.eErrorCode code)
    {
        lock (gate)
        {
            if (!isDone || code == HttpAsyDownload.eErrorCode.None)
            {
                Violations.Add("error_cb before IsDone, or without an error code");
            }

            FailureReports++;
            ErrorCode = code;
            Interlocked.Increment(ref endReports);
        }
    }
}
