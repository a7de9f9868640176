namespace AB;

/// <summary>
/// The loading-screen operations the updater, the silent updater, the progress holder and the cache steps use.
/// They forward to <see cref="Sink"/> and do nothing without one, like the loading screen's own static
/// operations when the screen is absent. Main thread.
/// </summary>
internal static class UpdaterLoadingView
{
    /// <summary>Where status and progress go; none drops them. Wired to the loading screen at start-up.</summary>
    internal static IUpdaterLoadingView? Sink { get; set; }

    internal static void SetStatus(string content) => Sink?.SetStatus(content);

    internal static void ClearProgress() => Sink?.ClearProgress();

    internal static void UpdateProgressDesc(string desc) => Sink?.UpdateProgressDesc(desc);

    internal static void UpdateProgressPercent(float percent) => Sink?.UpdateProgressPercent(percent);
}

/// <summary>The status line and progress bar of the loading screen, as the update pipeline sees them.</summary>
internal interface IUpdaterLoadingView
{
    void SetStatus(string content);

    void ClearProgress();

    void UpdateProgressDesc(string desc);

    void UpdateProgressPercent(float percent);
}
