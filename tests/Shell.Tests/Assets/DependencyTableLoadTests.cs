/*
 * Holds the two ways of loading the main dependency table against each other:
 * LoadMainManifestOffFrame, which hands its result to a callback while the fixture runs frames,
 * and LoadMainManifest, which returns it directly. Both must give equal answers for a good table
 * and null for one that cannot be read.
 */
using AB;
using Engine.Content;
using Shell.Tests.Support;
using Shell.Tests.Update;

namespace Shell.Tests.Assets;

/// <summary>The dependency table read off the frame against the one read at once, for a small and a big table.</summary>
public sealed class DependencyTableLoadTests : IDisposable
{
    private readonly UpdateFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Theory]
    [InlineData(10)]
    [InlineData(6000)]
    public void The_table_read_off_the_frame_answers_as_the_one_read_at_once(int bundles)
    {
        // Each bundle depends on the one before it and on bundle 0, so the last one reaches all
        // the others through the chain: 9 for 10 bundles, 5,999 for 6,000. Bundle 1 names bundle 0
        // twice, which must count once.
        var rows = Enumerable.Range(0, bundles).Select(i => new KeyValuePair<string, string[]>(
            $"assets/group{i % 13}/bundle{i:D5}_{i:x32}", i == 0 ? [] : [$"assets/group{(i - 1) % 13}/bundle{i - 1:D5}_{i - 1:x32}", $"assets/group0/bundle00000_{0:x32}"]));
        TestBundles.DependencyTable(rows).Write(Common.PATH + "/android");
        // 6,000 rows are beyond the size read at once: that table is opened and read on worker threads.
        Assert.Equal(bundles > 10, new FileInfo(Common.PATH + "/android").Length > ResourcesManifestBuilder.READ_IN_FRAME_BYTES);

        AssetBundleManifest? offFrame = null;
        var ended = false;
        Assert.True(fx.Run(Common.LoadMainManifestOffFrame("android", table => (offFrame, ended) = (table, true))));
        var atOnce = Common.LoadMainManifest("android");

        Assert.True(ended);
        Assert.NotNull(offFrame);
        Assert.Equal(atOnce!.GetAllAssetBundles(), offFrame.GetAllAssetBundles());
        var last = $"assets/group{(bundles - 1) % 13}/bundle{bundles - 1:D5}_{bundles - 1:x32}";
        Assert.Equal(atOnce.GetAllDependencies(last), offFrame.GetAllDependencies(last));
        Assert.Equal(bundles - 1, offFrame.GetAllDependencies(last).Length);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("damaged big file")]
    [InlineData("unsafe name")]
    public void A_table_that_does_not_read_gives_none_as_the_read_at_once_does(string what)
    {
        // Nothing is written for the missing and the unsafe name; the damaged file holds 400,000
        // patterned bytes that are no table.
        var name = what == "unsafe name" ? "../android" : "android";
        if (what == "damaged big file")
        {
            Directory.CreateDirectory(Common.PATH);
            File.WriteAllBytes(Common.PATH + "/android", Enumerable.Range(0, 400_000).Select(i => (byte)(i * 31)).ToArray());
        }

        // The flag tells a callback that delivered null from one that never ran, as the table is
        // null in both cases.
        var ended = false;
        AssetBundleManifest? offFrame = null;
        Assert.True(fx.Run(Common.LoadMainManifestOffFrame(name, table => (offFrame, ended) = (table, true))));

        Assert.True(ended);
        Assert.Null(offFrame);
        Assert.Null(Common.LoadMainManifest(name));
    }
}
