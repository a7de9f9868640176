using System.Globalization;
using AB;

namespace Benchmarks.Update;

/// <summary>
/// A first start from a package of 1,000 stage-0 bundles of 4 KiB (no update: the server's version is the
/// package's): <see cref="AssetBundleManager.Launch"/> on the headless host in real time at 60 fps, its install
/// copy timed beside `cp -r` of the same package folder, alternating; medians, ratio and the longest frame of each
/// step. Each round also runs the launch without the syncs to disk before the manifest (what the durable install
/// costs; min, median and max of both). Run with `-- install [rounds]` (Release).
/// </summary>
internal static class InstallCopyAt60Bench
{
    private const int Files = 1000;

    public static int Run(int rounds)
    {
        var work = Directory.CreateTempSubdirectory("install-copy-bench-").FullName;
        try
        {
            var set = Path.Combine(work, "package");
            SyntheticContent.Build(set, "1.0.0", [.. Enumerable.Repeat(4096L, Files)], stage: 0, seed: 4);
            var package = Path.Combine(set, "install", Common.ROOT_FOLDER_NAME);
            var manifest = ResourcesManifestBuilder.DeSerialize(Path.Combine(package, Common.RESOURCES_MANIFEST_FILE_NAME))!;
            // Nothing to fetch: the content root is never asked.
            var config = new CloudConfig { Version = manifest.Version, CDNRoot = "http://127.0.0.1:9/", Stage = 1, ParallelCount = 10, LoadType = eDownAssetType.HTTP_ASYNC };
            var copies = new List<double>();
            var launches = new List<double>();
            var longest = new Dictionary<string, double>();
            var cp = new List<double>();
            var unsynced = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                unsynced.Add(UpdatePathBench.RunLaunch(config, set, work, manifest, syncs: false).StepSeconds["install copy"]);

                var run = UpdatePathBench.RunLaunch(config, set, work, manifest);
                copies.Add(run.StepSeconds["install copy"]);
                launches.Add(run.Seconds);
                foreach (var (step, ms) in run.Longest)
                {
                    longest[step] = Math.Max(longest.GetValueOrDefault(step), ms);
                }

                var anchor = AnchorFetch.Copy(package, "copy", work);
                cp.Add(anchor.Seconds);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round + 1}: launch {run.Seconds:0.00} s ({run.Steps}); cp -r {anchor.Seconds:0.000} s"));
            }

            var copy = UpdatePathBench.Median(copies);
            var cpMedian = UpdatePathBench.Median(cp);
            Console.WriteLine();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"install copy of {Files} bundles of 4 KiB at 60 fps: {copy:0.00} s (whole launch {UpdatePathBench.Median(launches):0.00} s), cp -r {cpMedian:0.000} s, ratio {copy / cpMedian:0}x (medians of {rounds})"));
            Console.WriteLine("longest frame per step (ms): " + string.Join(", ", LaunchSteps.Order.Where(longest.ContainsKey).Select(s => s + " " + longest[s].ToString("0.0", CultureInfo.InvariantCulture))));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"install copy min / median / max: with syncs {copies.Min():0.000} / {copy:0.000} / {copies.Max():0.000} s, without {unsynced.Min():0.000} / {UpdatePathBench.Median(unsynced):0.000} / {unsynced.Max():0.000} s"));
            return 0;
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }
}
