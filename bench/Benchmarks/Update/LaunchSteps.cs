using System.Diagnostics;
using System.Globalization;
using AB;
using Engine;

namespace Benchmarks.Update;

/// <summary>
/// Watches one run of the launch sequence through what it shows and logs, and times its frames by step: install
/// copy, cache check, server manifest, compare, download, inspection, merge, cleanup. A step begins at its first sign (a
/// status text or log line; the inspection when the updater is gone) and steps only move forward, since the
/// install copy and the merge show the same status.
/// </summary>
internal sealed class LaunchSteps : IUpdaterLoadingView, ILogSink
{
    public static readonly string[] Order = ["install copy", "cache check", "server manifest", "compare", "download", "inspection", "merge", "cleanup"];

    private readonly Dictionary<string, StepFrames> steps = [];
    private readonly object gate = new();
    private int current;

    public bool Failed { get; private set; }

    public string? Failure { get; private set; }

    public string Current => Order[current];

    public IReadOnlyDictionary<string, StepFrames> Steps => steps;

    /// <summary>Runs frames on <paramref name="host"/> until <paramref name="done"/> or an alert; records each frame's interval under its step.</summary>
    public bool Run(GameHost host, Func<bool> done, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!done() && !Failed && clock.Elapsed < limit)
        {
            var step = Current;
            host.RunFrame();
            if (current == Array.IndexOf(Order, "download") && SceneObject.FindObjectOfType<Updater>() is null)
            {
                MoveTo("inspection");
            }

            var now = clock.Elapsed;
            Record(step, (now - last).TotalMilliseconds);
            last = now;
        }

        return done();
    }

    public void SetStatus(string content)
    {
        switch (content)
        {
            case Updater.STATUS_MAIN_CONFIG_CHECK or Updater.STATUS_MAIN_CONFIG_UPDATE:
                MoveTo("server manifest");
                break;
            case Updater.STATUS_CHECK_LIST:
                MoveTo("compare");
                break;
            case Updater.STATUS_UPDATE:
                MoveTo("download");
                break;
            case UpdaterCacheSteps.STATUS_UNPACKING when current >= Array.IndexOf(Order, "download"):
                MoveTo("merge");
                break;
        }
    }

    public void ClearProgress()
    {
    }

    public void UpdateProgressDesc(string desc)
    {
    }

    public void UpdateProgressPercent(float percent)
    {
    }

    public void ShowAlertWindow1(string title, string content, Action? confirm)
    {
        Failed = true;
        Failure ??= title + ": " + content;
    }

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            if (message.StartsWith(UpdaterCacheSteps.LOG_CACHE_CHECK, StringComparison.Ordinal))
            {
                MoveTo("cache check");
            }
            else if (message.StartsWith(UpdaterCacheSteps.LOG_CLEAR_START, StringComparison.Ordinal))
            {
                MoveTo("cleanup");
            }
            else if (message.StartsWith(AssetBundleManager.LOG_PREFIX, StringComparison.Ordinal) || message.StartsWith(Updater.LOG_PREFIX, StringComparison.Ordinal))
            {
                Failure ??= message;
            }
        }
    }

    /// <summary>"step longest/frames" for every step that ran, in order.</summary>
    public string Describe() => string.Join(", ", Order.Where(steps.ContainsKey).Select(s =>
        string.Create(CultureInfo.InvariantCulture, $"{s} {steps[s].Seconds:0.00} s, {steps[s].Frames} frames, longest {steps[s].LongestMs:0.0} ms")));

    private void MoveTo(string step)
    {
        var index = Array.IndexOf(Order, step);
        if (index > current)
        {
            current = index;
        }
    }

    private void Record(string step, double ms)
    {
        if (!steps.TryGetValue(step, out var frames))
        {
            frames = new StepFrames();
            steps[step] = frames;
        }

        frames.Frames++;
        frames.Seconds += ms / 1000;
        frames.LongestMs = Math.Max(frames.LongestMs, ms);
    }

    internal sealed class StepFrames
    {
        public int Frames { get; set; }

        public double Seconds { get; set; }

        public double LongestMs { get; set; }
    }
}
