using System.Globalization;
using AB;

namespace Benchmarks.Update;

/// <summary>
/// Ten kill -9 trials at random points of a 100 MB update (the built player, headless in real time, its content
/// slowed to 512 KB/s per connection), then a clean finish at full speed, for each LoadType: prints the
/// re-download ratio (bytes the content server sent over the bytes the update needs; target at most 1.1) and
/// whatever was found wrong on disk. Run with `-- kill [kills]` (Release).
/// </summary>
internal static class KillSoakBench
{
    private const int Files = 200;
    private const long TotalBytes = 100_000_000;

    public static async Task<int> RunAsync(int kills)
    {
        var work = Directory.CreateTempSubdirectory("kill-soak-bench-").FullName;
        var failed = false;
        try
        {
            Console.WriteLine("building the content sets in " + work + " ...");
            SyntheticContent.Build(Path.Combine(work, "v1"), "1.0.0", [4096], stage: 0, seed: 1);
            SyntheticContent.Build(Path.Combine(work, "v2"), "2.0.0", SyntheticContent.Sizes(Files, 16 * 1024, 4 * 1024 * 1024, TotalBytes), stage: 1, seed: 3);
            foreach (var type in new[] { eDownAssetType.ENGINE_WEB_REQUEST, eDownAssetType.HTTP_ASYNC, eDownAssetType.HTTP_SYNC })
            {
                var trial = Directory.CreateDirectory(Path.Combine(work, "trial-" + (int)type)).FullName;
                var result = await KillSoak.RunAsync(new KillSoak.Options(
                    Path.Combine(AppContext.BaseDirectory, "Player.dll"),
                    Path.Combine(AppContext.BaseDirectory, "TestHotFix", "HotFix_Project.dll"),
                    "TEST_HOTFIX_LAUNCH_AT_START",
                    "[TestHotFix] assets ready",
                    Path.Combine(work, "v2", "server"),
                    Path.Combine(work, "v1", "install", Common.ROOT_FOLDER_NAME),
                    trial,
                    kills,
                    BytesPerSecond: 512 * 1024,
                    LoadType: (int)type,
                    MinKillAfterBytes: TimeSpan.FromSeconds(0.3),
                    MaxKillAfterBytes: TimeSpan.FromSeconds(1.8),
                    Seed: 100 + (int)type));
                Console.WriteLine($"LoadType {(int)type} ({type}): {result}");
                failed |= result.Problems.Count > 0;
                Directory.Delete(trial, true);
            }

            return failed ? 1 : 0;
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }
}
