/*
 * Two memory policies that GarbagePacing applies as frames run are tested here: collecting the
 * young generation once a byte budget is used up, and releasing free memory after a busy spell has
 * gone quiet. Litter produces a known amount of garbage per frame, and the counters on
 * GarbagePacing show how often each policy acted.
 */
namespace Engine.Tests.Core;

public class GarbagePacingTests : CoreTest
{
    /// <summary>
    /// In the last case, 12 frames of 300,000 bytes make 3.6 MB, about three budgets of 1 MB. The
    /// bounds are ranges because the exact count is not fixed. A budget of 0 turns pacing off.
    /// </summary>
    [Theory]
    // budget, bytes of short-lived garbage per frame, frames, fewest and most paced collections
    [InlineData(0, 300_000, 10, 0, 0)]
    [InlineData(1_000_000, 10_000, 20, 0, 0)]
    [InlineData(256_000, 300_000, 12, 8, 11)]
    [InlineData(1_000_000, 300_000, 12, 2, 4)]
    public void CollectsTheYoungGenerationOncePerBudget(long budget, int garbagePerFrame, int frames, int fewest, int most)
    {
        new SceneObject("litter").AddComponent<Litter>().BytesPerFrame = garbagePerFrame;
        GarbagePacing.YoungBudgetBytes = budget;
        var before = GC.CollectionCount(0);

        Host.RunFrames(frames);

        Assert.InRange(GarbagePacing.PacedCollections, fewest, most);
        // The runtime may collect on its own as well, so the total can exceed the paced count but
        // not fall below it.
        Assert.True(GC.CollectionCount(0) - before >= GarbagePacing.PacedCollections);
    }

    [Fact]
    public void AResetTurnsPacingOff()
    {
        new SceneObject("litter").AddComponent<Litter>().BytesPerFrame = 20_000;
        // With a budget of one byte, any frame's litter is enough to trigger a collection.
        GarbagePacing.YoungBudgetBytes = 1;
        Host.RunFrames(3);
        Assert.True(GarbagePacing.PacedCollections > 0);

        EngineReset.ResetAll();

        Assert.Equal(0, GarbagePacing.YoungBudgetBytes);
        Assert.Equal(0, GarbagePacing.PacedCollections);
        Assert.Equal(0, GarbagePacing.QuietReleaseSeconds);
    }

    /// <summary>
    /// With a quiet time of 3 s, 2 s is too short, 7 s gives one release, and 20 s still gives just
    /// one. Steady garbage of 10,000 bytes per frame, 600 KB a second, prevents the release, while
    /// 500 bytes does not. A burst of 1 MB is too small to count as busy.
    /// </summary>
    [Theory]
    // garbage left by a busy spell, released right after it (as unloading assets does), garbage per frame after it,
    // seconds run on, releases expected
    [InlineData(8_000_000, false, 0, 2, 0)]
    [InlineData(8_000_000, false, 0, 7, 1)]
    [InlineData(8_000_000, false, 0, 20, 1)]
    [InlineData(8_000_000, false, 500, 20, 1)]
    [InlineData(8_000_000, false, 10_000, 20, 0)]
    [InlineData(8_000_000, true, 0, 20, 0)]
    [InlineData(0, false, 0, 20, 0)]
    [InlineData(3_000_000, false, 0, 20, 1)]
    [InlineData(1_000_000, false, 0, 20, 0)]
    public void GivesTheFreedHeapsBackOnceTheGameHasBeenQuietAfterABusySpell(int burstBytes, bool releasedAfterIt, int garbagePerFrame, int seconds, int releases)
    {
        GarbagePacing.QuietReleaseSeconds = 3;
        Host.RunFrames(1);
        for (var left = burstBytes; left > 0; left -= 10_000)
        {
            // Keep overwrites the previous array, so all but the latest become garbage at once.
            Litter.Keep(new byte[10_000]);
        }

        if (releasedAfterIt)
        {
            MemoryRelease.ReturnFreeMemory();
        }

        new SceneObject("litter").AddComponent<Litter>().BytesPerFrame = garbagePerFrame;
        Host.RunFrames(seconds * 60);

        Assert.Equal(releases, GarbagePacing.QuietReleases);
    }

    /// <summary>Drops small arrays (below the large-object size) every frame, as UI text and events do.</summary>
    private sealed class Litter : Behaviour
    {
        public int BytesPerFrame { get; set; }

        public static object? Last { get; private set; }

        public static void Keep(object garbage) => Last = garbage;

        protected override void Update()
        {
            for (var left = BytesPerFrame; left > 0; left -= 10_000)
            {
                // The last piece takes the remainder: 500 bytes per frame gives a single array of
                // 500, and 0 gives none.
                Last = new byte[Math.Min(left, 10_000)];
            }
        }
    }
}
