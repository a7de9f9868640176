namespace AB;

/// <summary>
/// The loading-screen operations the launch sequence uses. They forward to <see cref="Sink"/> and do nothing
/// without one, like the loading screen's own static operations when the screen is absent. Main thread.
/// </summary>
internal static class LaunchLoadingView
{
    /// <summary>Where status, progress and alerts go; none drops them. Wired to the loading screen at start-up.</summary>
    internal static ILaunchLoadingView? Sink { get; set; }

    internal static void SetStatus(string content) => Sink?.SetStatus(content);

    internal static void ClearProgress() => Sink?.ClearProgress();

    internal static void UpdateProgressDesc(string desc) => Sink?.UpdateProgressDesc(desc);

    internal static void UpdateProgressPercent(float percent) => Sink?.UpdateProgressPercent(percent);

    internal static void ShowAlertWindow1(string title, string content, Action? confirm) => Sink?.ShowAlertWindow1(title, content, confirm);
}

/// <summary>The status line, progress bar and one-button alert of the loading screen.</summary>
internal interface ILaunchLoadingView
{
    void SetStatus(string content);

    void ClearProgress();

    void UpdateProgressDesc(string desc);

    void UpdateProgressPercent(float percent);

    void ShowAlertWindow1(string title, string content, Action? confirm);
}
