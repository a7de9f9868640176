using System.Diagnostics;
using System.Globalization;
using AB;
using Engine;

namespace Benchmarks.Update;

/// <summary>
/// The whole updater path as the player meets it: <see cref="AssetBundleManager.Launch"/> on a fresh device (a
/// small install of version 1.0.0) updating to a 500-bundle, 190.8 MiB version 2.0.0 served by nginx on loopback
/// (started here), on the headless host in real time at 60 fps: install copy, server manifest, compare, 10
/// parallel downloads, integrity inspection, merge and cleanup. Each LoadType is timed beside `xargs -P10 curl`
/// and `aria2c -j10` fetching the same files from the same nginx, alternating, several rounds; medians, ratios,
/// CPU time and the longest frame of each step are printed. Run with `-- update [rounds] [unpaced] [nohash] [nosync]`
/// (Release); "unpaced" adds, per LoadType and round, the same launch with frames back to back (what the path
/// costs apart from waiting for frames), "nohash" the launch at 60 fps with the bundle hash check turned off
/// (what verifying the downloads costs), "nosync" the launch at 60 fps without the merge's syncs to disk (what the
/// durable commit costs; min, median and max of the whole path and of the merge are printed for each variant).
/// </summary>
internal static class UpdatePathBench
{
    private static readonly eDownAssetType[] LoadTypes = [eDownAssetType.ENGINE_WEB_REQUEST, eDownAssetType.HTTP_ASYNC, eDownAssetType.HTTP_SYNC];

    public static int Run(int rounds, bool unpaced, bool noHash, bool noSync = false)
    {
        if (AnchorFetch.Missing() is { } missing)
        {
            Console.Error.WriteLine("update bench needs: " + missing);
            return 1;
        }

        // The launch as the player meets it first; the others only on request.
        var variants = new List<Variant> { new("at 60 fps", Realtime: true, Hashes: true, Syncs: true) };
        if (unpaced)
        {
            variants.Add(new("frames back to back", Realtime: false, Hashes: true, Syncs: true));
        }

        if (noHash)
        {
            variants.Add(new("at 60 fps, hash check off", Realtime: true, Hashes: false, Syncs: true));
        }

        if (noSync)
        {
            variants.Add(new("at 60 fps, syncs off", Realtime: true, Hashes: true, Syncs: false));
        }

        var work = Directory.CreateTempSubdirectory("update-path-bench-").FullName;
        try
        {
            Console.WriteLine("building the content sets in " + work + " ...");
            var (serverFolder, manifest, names, setBytes) = SyntheticContent.BuildUpdate(work);
            using var nginx = RealContentServer.Start(ServerKind.Nginx, serverFolder, Path.Combine(work, "nginx"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{manifest.assetItems.Count} rows, {names.Count} files, {setBytes / 1048576.0:0.0} MiB, nginx at {nginx.Url}, {rounds} rounds"));

            var runs = variants.ToDictionary(v => v, _ => LoadTypes.ToDictionary(t => t, _ => new List<UpdateRun>()));
            var curl = new List<AnchorFetch.Result>();
            var aria = new List<AnchorFetch.Result>();
            for (var round = 0; round < rounds; round++)
            {
                foreach (var type in LoadTypes)
                {
                    var config = new CloudConfig { Version = manifest.Version, CDNRoot = nginx.Url, Stage = 1, ParallelCount = 10, LoadType = type };
                    foreach (var variant in variants)
                    {
                        // The run's settings and switch are given to the launch: its host begins a new run.
                        var settings = new BuildSettings { verifyBundleHashes = variant.Hashes };
                        var run = RunLaunch(config, Path.Combine(work, "v1"), work, manifest, variant.Realtime, settings, syncs: variant.Syncs);
                        runs[variant][type].Add(run);
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round + 1} LoadType {(int)type} ({type}) {variant.Name}: {run.Seconds:0.00} s, CPU {run.CpuSeconds:0.00} s; {run.Steps}"));
                    }

                    var c = AnchorFetch.Curl(nginx.Url, names, work);
                    curl.Add(c);
                    var a = AnchorFetch.Aria2c(nginx.Url, names, work);
                    aria.Add(a);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round + 1}   curl {c.Seconds:0.00} s (CPU {c.CpuSeconds:0.00} s), aria2c {a.Seconds:0.00} s (CPU {a.CpuSeconds:0.00} s)"));
                }
            }

            var curlMedian = Median(curl.Select(r => r.Seconds));
            var curlCpu = Median(curl.Select(r => r.CpuSeconds));
            var ariaMedian = Median(aria.Select(r => r.Seconds));
            Console.WriteLine();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"anchors (medians of {curl.Count}): xargs -P10 curl {curlMedian:0.00} s (CPU {curlCpu:0.00} s), aria2c -j10 {ariaMedian:0.00} s"));
            Console.WriteLine("| LoadType | updater path | MiB/s | / curl | / aria2c | CPU | CPU / curl's | longest frame per step (ms) |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|");
            foreach (var variant in variants)
            {
                foreach (var type in LoadTypes)
                {
                    var these = runs[variant][type];
                    var seconds = Median(these.Select(r => r.Seconds));
                    var cpu = Median(these.Select(r => r.CpuSeconds));
                    var longest = string.Join(", ", LaunchSteps.Order.Where(s => these.Any(r => r.Longest.ContainsKey(s)))
                        .Select(s => s + " " + these.Max(r => r.Longest.GetValueOrDefault(s)).ToString("0.0", CultureInfo.InvariantCulture)));
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"| {(int)type} ({type}) {variant.Name} | {seconds:0.00} s | {setBytes / 1048576.0 / seconds:0.0} | {seconds / curlMedian:0.0}x | {seconds / ariaMedian:0.00}x | {cpu:0.00} s | {cpu / curlCpu:0.0}x | {longest} |"));
                }
            }

            Console.WriteLine();
            Console.WriteLine("| LoadType | variant | path min / median / max | merge min / median / max |");
            Console.WriteLine("|---|---|---|---|");
            foreach (var type in LoadTypes)
            {
                foreach (var variant in variants)
                {
                    var these = runs[variant][type];
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"| {(int)type} ({type}) | {variant.Name} | {Spread(these.Select(r => r.Seconds))} | {Spread(these.Select(r => r.StepSeconds.GetValueOrDefault("merge")))} |"));
                }
            }

            return 0;
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    private static string Spread(IEnumerable<double> values)
    {
        var all = values.ToArray();
        return all.Length == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{all.Min():0.000} / {Median(all):0.000} / {all.Max():0.000} s");
    }

    internal static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>Copies a built package (install/AssetBundle) into a new install root.</summary>
    internal static void Install(string packageSet, string installRoot) =>
        FileTree.Copy(Path.Combine(packageSet, "install", Common.ROOT_FOLDER_NAME), Path.Combine(installRoot, Common.ROOT_FOLDER_NAME));

    /// <summary>
    /// One launch on a fresh device whose package is <paramref name="packageSet"/>'s install set, on the headless host in
    /// real time at 60 fps (or with frames back to back), with <paramref name="settings"/> in force when given and the syncs
    /// on or off (<paramref name="syncs"/>), until its completion action; then every row of <paramref name="expected"/> up to stage 1
    /// must be in the bundle root at its size. With <paramref name="installed"/> the device already holds its package's bundles.
    /// </summary>
    internal static UpdateRun RunLaunch(CloudConfig config, string packageSet, string work, ResourcesManifest expected, bool realtime = true, BuildSettings? settings = null, bool installed = false, bool syncs = true)
    {
        var device = Path.Combine(work, "device");
        if (Directory.Exists(device))
        {
            Directory.Delete(device, true);
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        var host = new HeadlessHost(realtime);
        if (settings is not null)
        {
            // After the host: its reset puts the compiled defaults back.
            BuildSettings.Current = settings;
        }

        DurableDisk.Enabled = syncs;

        Application.TargetFrameRate = 60;
        Application.InstallRoot = Path.Combine(device, "install");
        Application.PersistentRoot = Path.Combine(device, "data");
        Install(packageSet, Application.InstallRoot);
        if (installed)
        {
            // A device that copied its package on an earlier start.
            Install(packageSet, Application.PersistentRoot);
        }

        var steps = new LaunchSteps();
        Log.SetSinks(steps);
        UpdaterLoadingView.Sink = steps;
        try
        {
            var done = false;
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            MonoSingleton<AssetBundleManager>.Instance!.Launch(config, () => done = true);
            var finished = steps.Run(host, () => done, TimeSpan.FromMinutes(10));
            var seconds = clock.Elapsed.TotalSeconds;
            var cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
            if (!finished)
            {
                throw new InvalidOperationException($"LoadType {(int)config.LoadType}: the launch did not finish ({steps.Failure ?? "no error shown"}) at step {steps.Current}");
            }

            foreach (var item in expected.assetHashMap.Values.Where(i => i.Stage <= 1))
            {
                var file = new FileInfo(Common.ConvertFileFullName(item.FullName()));
                if (!file.Exists || file.Length != item.Size)
                {
                    throw new InvalidOperationException($"LoadType {(int)config.LoadType}: {item.FullName()} did not land whole");
                }
            }

            return new UpdateRun(seconds, cpuSeconds, steps.Describe(), steps.Steps.ToDictionary(s => s.Key, s => s.Value.LongestMs), steps.Steps.ToDictionary(s => s.Key, s => s.Value.Seconds), steps.Steps.ToDictionary(s => s.Key, s => s.Value.Over25));
        }
        finally
        {
            host.Dispose();
            UpdaterLoadingView.Sink = null;
            Log.SetSinks();
            Directory.Delete(device, true);
        }
    }

    private sealed record Variant(string Name, bool Realtime, bool Hashes, bool Syncs);

    internal sealed record UpdateRun(double Seconds, double CpuSeconds, string Steps, Dictionary<string, double> Longest, Dictionary<string, double> StepSeconds, Dictionary<string, int>? Over = null)
    {
        /// <summary>Frames over 25 ms per step.</summary>
        public Dictionary<string, int> Over { get; init; } = Over ?? [];
    }
}
