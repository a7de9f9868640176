/*
 * Drives the silent updater and the progress hub against the fake server, downloaders and view of
 * UpdateFixture. A summary is requested with a callback, the host then runs until the callback has
 * counted up, and only after that are the updater's result, downloader and state checked. The full
 * update runs through StartDownLoad on the same updater after a summary. The hub tests check that
 * each progress value reaches the view as a fraction.
 */
using AB;
using Engine;

namespace Shell.Tests.Update;

public sealed class SilenceUpdaterTests : IDisposable
{
    private readonly UpdateFixture fx = new();

    /// <summary>
    /// Applies to every test of the class until it sets another mode, as the full update does
    /// before its run.
    /// </summary>
    public SilenceUpdaterTests() => fx.Behaviour = FakeDownloader.Mode.Manual;

    public void Dispose() => fx.Dispose();

    [Theory]
    [InlineData(true, 70)]
    [InlineData(false, 0)]
    public void ASummaryOfACompleteBundleRootCountsOnlyTheDependencyPair(bool listed, long expected)
    {
        (string, int, int)[] rows = listed
            ? [("assets/a_png", 100, 0), ("android", 50, 0), ("assetbundlemanifest.manifest", 20, 0)]
            : [("assets/a_png", 100, 0)];
        // Server and bundle root get the same rows, so no bundle is missing. What still counts is
        // the pair "android" and "assetbundlemanifest.manifest" when listed: 50 + 20 = 70, without
        // the 100 of assets/a_png. Unlisted, the total is 0.
        UpdateFixture.Publish(fx.ServerFolder, "2.0.0", "android", rows);
        UpdateFixture.Publish(UpdateFixture.BundleRoot, "2.0.0", "android", rows);
        var updater = fx.NewSilenceUpdater();
        var calls = 0;

        updater.GetUpdateSummary(fx.Config(), () => calls++);
        Assert.True(fx.Host.RunUntil(() => calls > 0));

        Assert.True(updater.Success);
        Assert.Same(fx.Downloaders.Single(), updater.ab_download_);
        // A summary prepares a downloader to learn the size but must not start it, and it leaves
        // the updater neither running nor done.
        Assert.False(fx.Downloaders[0].Started);
        Assert.Equal(expected, updater.ab_download_!.TotalSize);
        Assert.Equal(Updater.emState.None, updater.CurrentState);
        Assert.False(updater.IsDone);
        Assert.Equal("SilenceUpdater", updater.SceneObject.Name);
    }

    [Fact]
    public void AFailedSummaryCallsBackWithoutADownloaderOrTheFailureStatus()
    {
        var updater = fx.NewSilenceUpdater();
        var calls = 0;

        // Nothing was published for this test, so the main config cannot be fetched. The callback
        // must still come, or a caller would wait forever.
        updater.GetUpdateSummary(fx.Config(), () => calls++);
        Assert.True(fx.Host.RunUntil(() => calls > 0));

        Assert.False(updater.Success);
        Assert.Equal(eErrorCode.DownloadMainConfigFileFailed, updater.ErrorCode);
        Assert.Null(updater.ab_download_);
        Assert.Equal(Updater.STATUS_MAIN_CONFIG_UPDATE, fx.View.Statuses[^1].Text);
    }

    [Fact]
    public void ASecondSummaryAbandonsTheFirstAndOnlyItCallsBack()
    {
        UpdateFixture.Publish(fx.ServerFolder, "2.0.0", "android", ("assets/a_png", 100, 0));
        var updater = fx.NewSilenceUpdater();
        var first = 0;
        var second = 0;

        updater.GetUpdateSummary(fx.Config(), () => first++);
        // No frame runs between the two calls, so the second arrives while the first is still
        // pending.
        updater.GetUpdateSummary(fx.Config(), () => second++);
        Assert.True(fx.Host.RunUntil(() => second > 0));
        // The extra frames give the abandoned summary time to call back late, which the zero below
        // would then reveal.
        fx.Host.RunFrames(30);

        Assert.Equal(0, first);
        Assert.Equal(1, second);
        Assert.Single(fx.Downloaders);
    }

    [Fact]
    public void AfterTheSummaryStartDownLoadRunsTheWholeUpdateWithANewDownloader()
    {
        UpdateFixture.Publish(fx.ServerFolder, "2.0.0", "android", ("assets/a_png", 100, 0));
        var updater = fx.NewSilenceUpdater();
        var calls = 0;
        updater.GetUpdateSummary(fx.Config(), () => calls++);
        Assert.True(fx.Host.RunUntil(() => calls > 0));
        fx.Behaviour = FakeDownloader.Mode.CopyAll;

        Assert.True(fx.Run(updater.StartDownLoad(fx.Config())));

        Assert.True(updater.IsDone);
        Assert.Equal(Updater.emState.Completed, updater.CurrentState);
        // One downloader came from the summary and one from the run; the run does not reuse the
        // first.
        Assert.Equal(2, fx.Downloaders.Count);
        Assert.Same(fx.Downloaders[1], updater.ab_download_);
        // The second run found the server's manifest in the cache.
        // One more after the bundles: the run confirms the release did not change under it.
        Assert.Equal(2, fx.Server.Count(Common.RESOURCES_MANIFEST_FILE_NAME));
        Assert.True(File.Exists(UpdateFixture.Cache + "/assets/a_png"));
    }
}

public sealed class ProgressHubTests : IDisposable
{
    private readonly UpdateFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Theory]
    [InlineData(3f, 4f, 0.75f)]
    [InlineData(5f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void ProgressIsMirroredOnTheBarAndZeroWithoutATotal(float value, float total, float percent)
    {
        // 3 of 4 gives 0.75. With a total of 0 the division would give infinity or NaN, so the
        // expected fraction is 0.
        var hub = new ProgressHub();
        hub.UpdateState(ePreprocessState.Update);

        hub.UpdateProgress(value, total);

        Assert.Equal(ePreprocessState.Update, hub.State);
        Assert.Equal(value, hub.Progress);
        Assert.Equal(total, hub.Total);
        Assert.Equal(percent, hub.CurrentStateProgressPercent);
        // A single entry also shows that UpdateState sent nothing to the bar.
        Assert.Equal([percent], fx.View.Percents);
    }
}
