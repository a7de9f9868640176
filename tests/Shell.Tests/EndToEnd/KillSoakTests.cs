using AB;
using Shell.Tests.Boot;
using Shell.Tests.Support;
using Xunit.Abstractions;

namespace Shell.Tests.EndToEnd;

/// <summary>The player killed (SIGKILL) five times at random points of a slowed update, then left to finish.</summary>
public sealed class KillSoakTests(ITestOutputHelper output)
{
    // Large enough that one kill's fixed cost (bytes in flight, the manifest fetched again) stays a small share.
    private const int Large = 40;
    private const int LargeBytes = 512 * 1024;

    [Theory]
    [InlineData(eDownAssetType.ENGINE_WEB_REQUEST)]
    [InlineData(eDownAssetType.HTTP_ASYNC)]
    [InlineData(eDownAssetType.HTTP_SYNC)]
    public async Task EveryFileLandsWholeNothingLeavesTheRootsAndLittleIsFetchedTwice(eDownAssetType transport)
    {
        using var temp = new TempFolder();
        var set = LaunchAgainstLocalServersTests.ServerSet();
        var random = new Random(14);
        for (var i = 0; i < Large; i++)
        {
            var text = new char[LargeBytes];
            for (var c = 0; c < text.Length; c++)
            {
                text[c] = (char)('a' + random.Next(26));
            }

            set.Text("Assets/Res/Large/Item" + i + ".json", new string(text), 1);
        }

        set.Write(temp["server"]);
        // A published set is older than a second, so its Last-Modified is a strong validator (If-Range needs one).
        foreach (var file in Directory.EnumerateFiles(temp["server"], "*", SearchOption.AllDirectories))
        {
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddHours(-1));
        }

        LaunchAgainstLocalServersTests.InstallSet().Write(temp["package"]);

        var result = await KillSoak.RunAsync(new KillSoak.Options(
            PlayerProcess.Dll,
            BootEnvironment.HotFixPath,
            // The test hot-fix assembly's GameEntry.LaunchAtStartVariable and Assets.ReadyLog (it is not referenced).
            "TEST_HOTFIX_LAUNCH_AT_START",
            "[TestHotFix] assets ready",
            temp["server"],
            temp["package"],
            Directory.CreateDirectory(temp["work"]).FullName,
            Kills: 5,
            BytesPerSecond: 96 * 1024,
            LoadType: (int)transport,
            MinKillAfterBytes: TimeSpan.FromSeconds(0.3),
            MaxKillAfterBytes: TimeSpan.FromSeconds(1.5),
            Seed: (int)transport));

        output.WriteLine(result.ToString());
        Assert.True(result.Problems.Count == 0, result.ToString());
        Assert.True(result.Killed >= 3, result.ToString());
        Assert.True(result.Ratio <= 1.1, result.ToString());
    }
}
