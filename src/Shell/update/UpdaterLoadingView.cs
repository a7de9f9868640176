namespace AB;

/// <summary>
/// The loading-screen operations the updater, the silent updater, the progress holder and the cache steps use.
/// They go to the loading screen, or to <see cref="Sink"/> when a test installs one. Main thread.
/// </summary>
internal static class UpdaterLoadingView
{
    /// <summary>A replacement for the loading screen (tests record with it); none means the loading screen.</summary>
    internal static IUpdaterLoadingView? Sink { get; set; }

    internal static void SetStatus(string content)
    {
        if (Sink is { } sink)
        {
            sink.SetStatus(content);
        }
        else
        {
            LoadingUI.SetStatus(content);
        }
    }

    internal static void ClearProgress()
    {
        if (Sink is { } sink)
        {
            sink.ClearProgress();
        }
        else
        {
            LoadingUI.ClearProgress();
        }
    }

    internal static void UpdateProgressDesc(string desc)
    {
        if (Sink is { } sink)
        {
            sink.UpdateProgressDesc(desc);
        }
        else
        {
            LoadingUI.UpdateProgressDesc(desc);
        }
    }

    internal static void UpdateProgressPercent(float percent)
    {
        if (Sink is { } sink)
        {
            sink.UpdateProgressPercent(percent);
        }
        else
        {
            LoadingUI.UpdateProgressPercent(percent);
        }
    }
}

/// <summary>The status line and progress bar of the loading screen, as the update pipeline sees them.</summary>
internal interface IUpdaterLoadingView
{
    void SetStatus(string content);

    void ClearProgress();

    void UpdateProgressDesc(string desc);

    void UpdateProgressPercent(float percent);
}
