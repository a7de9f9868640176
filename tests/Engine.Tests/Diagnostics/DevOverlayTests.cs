/*
 * Checks the developer overlay, its frame statistics and the printer that logs the same kind of
 * figures without a window. The host advances a simulated clock by a fixed frame time, so times
 * and sample counts are predictable. Installing the overlay starts the sampling at once; the
 * toggle key changes just whether it is shown.
 */
using Engine.Diagnostics;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.Diagnostics;

/// <summary>The developer overlay and the headless figures line, on the simulated clock.</summary>
public sealed class DevOverlayTests : CoreTest
{
    [Fact]
    public void F3ShowsAndHidesTheOverlayWhichShowsTheFiguresAndTheLastLogLines()
    {
        var overlay = DevOverlay.Install();
        Host.RunFrames(2);
        Assert.False(overlay.Shown);

        Host.Input.TapKey(DevOverlay.ToggleKey);
        Host.RunFrames(1);
        Log.Info("馆长大大: overlay line");
        // Gives the shown overlay time to pick up the new log line and refresh its text.
        Host.RunFrames(30);

        Assert.True(overlay.Shown);
        var texts = overlay.SceneObject.GetComponentsInChildren<Engine.UI.Text>(includeInactive: true).Select(t => t.Value).ToList();
        // 1000 / 60 is 16.7 ms, the simulated frame time and not a measured one.
        Assert.Contains(texts, t => t.Contains("frame 16.7 ms", StringComparison.Ordinal) && t.Contains("draw calls", StringComparison.Ordinal) && t.Contains("managed heap", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.Contains("馆长大大: overlay line", StringComparison.Ordinal));
        Assert.True(FrameStats.DrawCalls > 0, "the shown overlay draws");
        // 2 + 1 + 30 frames: the two frames before the overlay was shown are sampled as well.
        Assert.Equal(33, overlay.Stats.Samples);

        Host.Input.TapKey(DevOverlay.ToggleKey);
        Host.RunFrames(1);
        Assert.False(overlay.Shown);
        Assert.Same(overlay, DevOverlay.Install());
    }

    [Fact]
    public void FrameTimesKeepTheLastFramesOldestFirst()
    {
        var overlay = DevOverlay.Install();
        // Ten frames more than the history holds, so the oldest samples have already been dropped.
        // The slower frame that follows must then appear last, at 33.33 ms, with 16.67 ms still
        // first.
        Host.RunFrames(FrameStats.History + 10);
        Host.FrameTime = 1f / 30f;
        Host.RunFrames(1);

        var times = overlay.Stats.FrameTimes();

        Assert.Equal(FrameStats.History, times.Length);
        Assert.Equal(1000f / 30f, times[^1], 2);
        Assert.Equal(1000f / 60f, times[0], 2);
    }

    [Fact]
    public void HeadlessPrinterLogsTheFiguresOnceASecond()
    {
        StatsPrinter.Install();

        // 185 frames are a little over three seconds; the range below leaves open whether a line
        // also falls at the very start.
        Host.RunFrames(60 * 3 + 5);

        var lines = Logs.Messages.Where(m => m.StartsWith(StatsPrinter.LinePrefix, StringComparison.Ordinal)).ToList();
        Assert.InRange(lines.Count, 3, 4);
        Assert.All(lines, l => Assert.Matches(@"^Stats: frame [\d.]+ ms \(max [\d.]+\), main thread ([\d.]+ ms|n/a), draw calls \d+, textures [\d.]+ MB in \d+, managed heap [\d.]+ MB$", l));
    }
}
