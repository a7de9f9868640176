using System.Diagnostics;
using System.Globalization;
using AB;
using Engine;

namespace Benchmarks.Update;

/// <summary>
/// Watches one run of the launch sequence through what it shows and logs, and times its frames by step: install
/// copy, cache check, server manifest, compare, download, inspection, merge, cleanup. A step begins at its first sign (a
/// status text or log line; the inspection when the updater is gone) and steps only move forward, since the
/// install copy and the merge show the same status. Besides each frame's interval (pacing included: a frame of
/// the 60 fps host sleeps to its deadline, and the sleep's overshoot shows in the interval) it records the frame's
/// work, from the end of the pacing wait to the end of the frame, and the GC pause and JIT time within it, so a
/// long frame can be told apart from a late wake-up.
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

    /// <summary>
    /// Runs frames on <paramref name="host"/> until <paramref name="done"/> or an alert. Each frame is recorded under
    /// the step it began in: its length from its start (its early phase, after the host's pacing wait and the work run
    /// during it) to the next frame's start, as a window would show it, and its work from its start to its end. Work
    /// run between frames is not a frame's, unless it overruns the wait and so delays the next start. (Measured from
    /// one frame's end to the next, a frame with work after an idle one looks longer by that work although it kept its
    /// cadence.)
    /// </summary>
    public bool Run(GameHost host, Func<bool> done, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        (string Step, TimeSpan Start, double WorkMs, double GcMs, double JitMs)? previous = null;

        // The first tick of the frame's early phase: after the pacing wait and what ran during it, before the frame's work.
        var start = TimeSpan.Zero;
        void FrameStarts()
        {
            start = clock.Elapsed;
            if (previous is { } last)
            {
                Record(last.Step, (start - last.Start).TotalMilliseconds, last.WorkMs, last.GcMs, last.JitMs);
            }
        }

        FrameHooks.Add(FramePhase.Early, FrameStarts, int.MinValue);
        try
        {
            while (!done() && !Failed && clock.Elapsed < limit)
            {
                var step = Current;
                var pause = GC.GetTotalPauseDuration();
                var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
                host.RunFrame();
                if (current == Array.IndexOf(Order, "download") && SceneObject.FindObjectOfType<Updater>() is null)
                {
                    MoveTo("inspection");
                }

                var end = clock.Elapsed;
                previous = (step, start, (end - start).TotalMilliseconds, (GC.GetTotalPauseDuration() - pause).TotalMilliseconds,
                    (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jit).TotalMilliseconds);
            }
        }
        finally
        {
            FrameHooks.Remove(FramePhase.Early, FrameStarts);
        }

        if (previous is { } final)
        {
            Record(final.Step, Math.Max(final.WorkMs, 1000.0 / 60), final.WorkMs, final.GcMs, final.JitMs);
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
            case AssetBundleManager.STATUS_UNPACKING when current >= Array.IndexOf(Order, "download"):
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
            if (message.StartsWith(AssetBundleManager.LOG_CACHE_CHECK, StringComparison.Ordinal))
            {
                MoveTo("cache check");
            }
            else if (message.StartsWith(AssetBundleManager.LOG_CLEAR_START, StringComparison.Ordinal))
            {
                MoveTo("cleanup");
            }
            else if (message.StartsWith(AssetBundleManager.LOG_PREFIX, StringComparison.Ordinal) || message.StartsWith(Updater.LOG_PREFIX, StringComparison.Ordinal))
            {
                Failure ??= message;
            }
        }
    }

    /// <summary>"step seconds, frames, longest interval, longest work (its GC and JIT)" for every step that ran, in order.</summary>
    public string Describe() => string.Join(", ", Order.Where(steps.ContainsKey).Select(s =>
        string.Create(CultureInfo.InvariantCulture,
            $"{s} {steps[s].Seconds:0.00} s, {steps[s].Frames} frames, longest {steps[s].LongestMs:0.0} ms (work {steps[s].LongestWorkMs:0.0}: GC {steps[s].WorstGcMs:0.0}, JIT {steps[s].WorstJitMs:0.0})")));

    private void MoveTo(string step)
    {
        var index = Array.IndexOf(Order, step);
        if (index > current)
        {
            current = index;
        }
    }

    private void Record(string step, double ms, double workMs, double gcMs, double jitMs)
    {
        if (!steps.TryGetValue(step, out var frames))
        {
            frames = new StepFrames();
            steps[step] = frames;
        }

        frames.Frames++;
        frames.Seconds += ms / 1000;
        frames.LongestMs = Math.Max(frames.LongestMs, ms);
        if (ms > 25)
        {
            frames.Over25++;
        }

        if (workMs > frames.LongestWorkMs)
        {
            frames.LongestWorkMs = workMs;
            frames.WorstGcMs = gcMs;
            frames.WorstJitMs = jitMs;
        }
    }

    internal sealed class StepFrames
    {
        public int Frames { get; set; }

        public double Seconds { get; set; }

        public double LongestMs { get; set; }

        /// <summary>Frames whose interval was over 25 ms.</summary>
        public int Over25 { get; set; }

        /// <summary>The most work one frame did (interval less the pacing wait).</summary>
        public double LongestWorkMs { get; set; }

        /// <summary>GC pause and JIT time within the frame of <see cref="LongestWorkMs"/>.</summary>
        public double WorstGcMs { get; set; }

        public double WorstJitMs { get; set; }
    }
}
