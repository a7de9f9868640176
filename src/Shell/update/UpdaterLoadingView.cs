namespace AB;

/// <summary>
/// The loading-screen operations of the asset pipeline: the bundle manager's launch sequence, the updater, the
/// silent updater, the progress holder and the cache steps. They go to <see cref="LoadingUI"/> (which does
/// nothing once the screen is gone), or to <see cref="Sink"/> when one is installed. Main thread.
/// </summary>
public static class UpdaterLoadingView
{
    /// <summary>
    /// A replacement for the built-in loading screen (a studio's own loading view, or a recorder that watches the
    /// launch sequence); none means the built-in one. Set it before the launch sequence starts; a new run starts
    /// without one.
    /// </summary>
    public static IUpdaterLoadingView? Sink
    {
        get => ShellContext.Current.State<LoadingViewSlot>().Sink;
        set => ShellContext.Current.State<LoadingViewSlot>().Sink = value;
    }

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

    internal static void ShowAlertWindow1(string title, string content, Action? confirm)
    {
        if (Sink is { } sink)
        {
            sink.ShowAlertWindow1(title, content, confirm);
        }
        else
        {
            LoadingUI.ShowAlertWindow1(title, content, confirm);
        }
    }
}

/// <summary>The status line, progress bar and one-button alert of the loading screen, as the asset pipeline sees them.</summary>
public interface IUpdaterLoadingView
{
    void SetStatus(string content);

    void ClearProgress();

    void UpdateProgressDesc(string desc);

    void UpdateProgressPercent(float percent);

    void ShowAlertWindow1(string title, string content, Action? confirm);
}

/// <summary>The replacement loading view of a run's <see cref="ShellContext"/>, if one is installed.</summary>
internal sealed class LoadingViewSlot
{
    public IUpdaterLoadingView? Sink { get; set; }
}
