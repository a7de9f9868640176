/*
 * Times launches and updates of generated content against a local nginx, and sets shell tools
 * beside them in all cases but the whole launch at 50,000 rows. Run checks that the tools exist,
 * makes one temporary folder and calls the case methods one after another; each builds its content
 * there, starts a server on it, repeats its rounds and prints a line per round, then table rows
 * and frame figures. UpdatePathBench runs the whole launches, while the updater-alone case drives
 * its own host and watches it with LaunchSteps. The cases cannot overlap, because the application
 * roots, log sinks and loading view sink are static and each run sets them anew.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using AB;
using Engine;
using Engine.Scripting;

namespace Benchmarks.Update;

/// <summary>
/// The update at scale, against nginx on loopback, several rounds, min / median / max, the longest frame per step
/// and the frames over 25 ms: (a) the 500-file launch beside `curl -Z` followed by a parallel `sha256sum` of the
/// files; (b) a 50,000-row manifest with 10 bundles changed, the updater alone, beside the shell's own check of
/// the manifests plus curl of the changed files, with the working set above the idle process; (c) the player's
/// whole launch at 50,000 rows (content built with its dependency table), 10 bundles changed; (d) the launch of
/// 20,000 files (the 500-file update's bytes) beside `curl -Z`, wall and CPU; (e) the same launch with frames
/// back to back, to tell each paced step's own work from its waiting for frames. Run with `-- scale [rounds] [cases]`
/// (cases: letters, default "abcde").
/// </summary>
internal static class ScaleBench
{
    /// <summary>
    /// Sets the row count of cases b and c. WriteBigSet and the asset names pad their numbers to a
    /// fixed width, but nothing reads that width back.
    /// </summary>
    private const int BigRows = 50_000;
    /// <summary>
    /// The changed rows are the last ones of the set in both big cases. ShellAnchor also relies on
    /// the count: it throws unless its check finds exactly this many files to fetch.
    /// </summary>
    private const int Changed = 10;
    private const int ManyFiles = 20_000;
    /// <summary>
    /// Only the printed label uses this value. The counts come from LaunchSteps.Record, which
    /// compares with a 25 of its own, so the two have to change together.
    /// </summary>
    private const double LongFrameMs = 25;

    /// <summary>
    /// Returns 1 before touching the disk when a needed tool is missing, and 0 once the chosen
    /// cases have finished; an exception from a case passes through after the clean-up. Letters
    /// that match no case are ignored, and the order of the letters does not matter. Case b needs
    /// at least one round, since it deletes the device copy that the rounds make.
    /// </summary>
    public static int Run(int rounds, string cases)
    {
        if (AnchorFetch.Missing() is { } missing)
        {
            Console.Error.WriteLine("scale bench needs: " + missing);
            return 1;
        }

        // The cases share this root but write to subfolders of their own, so one case's content
        // cannot leak into another's.
        var work = Directory.CreateTempSubdirectory("scale-bench-").FullName;
        try
        {
            Console.WriteLine($"{rounds} rounds, cases {cases}, work in {work}; the machine is shared: other builds may run meanwhile");
            if (cases.Contains('a'))
            {
                FilesCase("a", "500 files", work, SyntheticContent.UpdateFiles, rounds, hashAnchor: true, backToBack: false);
            }

            if (cases.Contains('b'))
            {
                UpdaterAloneCase(work, rounds);
            }

            if (cases.Contains('c'))
            {
                BigLaunchCase(work, rounds);
            }

            // One call serves both letters. With "d" only the paced launches run; with "e", alone
            // or beside "d", the paced launches run as well, because the back-to-back figures are
            // compared with them.
            if (cases.Contains('d') || cases.Contains('e'))
            {
                FilesCase("d/e", "20,000 files", work, ManyFiles, rounds, hashAnchor: false, backToBack: cases.Contains('e'));
            }

            return 0;
        }
        finally
        {
            // Runs after a failed case too. By then the case's using scope has ended and its
            // server is disposed, so the folder is no longer being served when it goes.
            Directory.Delete(work, true);
        }
    }

    /// <summary>(a), (d), (e): the whole launch of a fresh device updating to <paramref name="files"/> files of the 500-file update's bytes.</summary>
    private static void FilesCase(string label, string title, string root, int files, int rounds, bool hashAnchor, bool backToBack)
    {
        // The file count in the name keeps case a (files-500) apart from cases d and e
        // (files-20000) under the same root.
        var work = Path.Combine(root, "files-" + files.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(work);
        var clock = Stopwatch.StartNew();
        // The device starts from a single 4096-byte asset. The server's set is built from another
        // seed, so its content differs from what the device already has.
        SyntheticContent.Build(Path.Combine(work, "v1"), "1.0.0", [4096], stage: 0, seed: 1);
        // Both ranges are scaled to about the same total, so the cases differ in file count and
        // not in bytes: 200,068,300 bytes make about 400 KB a file for 500 files and about 10 KB
        // for 20,000.
        var sizes = files == SyntheticContent.UpdateFiles
            ? SyntheticContent.Sizes(files, 4 * 1024, 8 * 1024 * 1024, SyntheticContent.UpdateBytes)
            : SyntheticContent.Sizes(files, 1024, 2 * 1024 * 1024, SyntheticContent.UpdateBytes);
        SyntheticContent.Build(Path.Combine(work, "v2"), "2.0.0", sizes, stage: 1, seed: 2);
        var serverFolder = Path.Combine(work, "v2", "server");
        var manifest = ResourcesManifestBuilder.DeSerialize(Path.Combine(serverFolder, Common.RESOURCES_MANIFEST_FILE_NAME))!;
        // This is curl's list: the bundles for stage 1, the stage the launch configuration also
        // asks for, and the manifest file itself.
        var names = manifest.GetAssetBundles(1).Append(Common.RESOURCES_MANIFEST_FILE_NAME).ToList();
        var bytes = SyntheticContent.FolderBytes(serverFolder);
        using var nginx = RealContentServer.Start(ServerKind.Nginx, serverFolder, Path.Combine(work, "nginx"));
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"({label}) {title}: {names.Count} files, {bytes / 1048576.0:0.0} MiB, built in {clock.Elapsed.TotalSeconds:0.0} s"));

        // Ten parallel downloads match the 10 transfers CurlParallel allows, so neither side gains
        // from wider concurrency.
        var config = new CloudConfig { Version = manifest.Version, CDNRoot = nginx.Url, Stage = 1, ParallelCount = 10 };
        var paced = new List<UpdatePathBench.UpdateRun>();
        var unpaced = new List<UpdatePathBench.UpdateRun>();
        var overHttp = new List<UpdatePathBench.UpdateRun>();
        var anchors = new List<AnchorFetch.Result>();
        // Launches and anchor take turns within a round, so a slow spell of the shared machine
        // tends to fall on both sides instead of on one whole series.
        for (var round = 0; round < rounds; round++)
        {
            var run = UpdatePathBench.RunLaunch(config, Path.Combine(work, "v1"), work, manifest, realtime: true);
            paced.Add(run);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round + 1} at 60 fps: {run.Seconds:0.00} s, CPU {run.CpuSeconds:0.00} s; {run.Steps}"));
            if (backToBack)
            {
                var fast = UpdatePathBench.RunLaunch(config, Path.Combine(work, "v1"), work, manifest, realtime: false);
                unpaced.Add(fast);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round + 1} back to back: {fast.Seconds:0.00} s, CPU {fast.CpuSeconds:0.00} s; {fast.Steps}"));
            }

            if (backToBack)
            {
                // The transport that does not wait for frames: what the shell's steps cost apart from the engine's.
                var http = new CloudConfig { Version = manifest.Version, CDNRoot = nginx.Url, Stage = 1, ParallelCount = 10, LoadType = eDownAssetType.HTTP_ASYNC };
                var async = UpdatePathBench.RunLaunch(http, Path.Combine(work, "v1"), work, manifest, realtime: true);
                overHttp.Add(async);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round + 1} at 60 fps, LoadType 1: {async.Seconds:0.00} s, CPU {async.CpuSeconds:0.00} s; {async.Steps}"));
            }

            var anchor = CurlParallel(nginx.Url, names, work, hashAnchor);
            anchors.Add(anchor);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round + 1} curl -Z{(hashAnchor ? " + sha256sum" : "")}: {anchor.Seconds:0.00} s, CPU {anchor.CpuSeconds:0.00} s"));
        }

        // The ratios printed below divide one series' median by the other's; they are not medians
        // of per-round ratios. A launch median of 6 s and an anchor median of 2 s print as 3.00x.
        var anchorWall = UpdatePathBench.Median(anchors.Select(a => a.Seconds));
        var anchorCpu = UpdatePathBench.Median(anchors.Select(a => a.CpuSeconds));
        var wall = UpdatePathBench.Median(paced.Select(r => r.Seconds));
        var cpu = UpdatePathBench.Median(paced.Select(r => r.CpuSeconds));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| ({label}) {title} | launch {Spread(paced.Select(r => r.Seconds))} | anchor {Spread(anchors.Select(a => a.Seconds))} | {wall / anchorWall:0.00}x wall | CPU {cpu:0.00} s vs {anchorCpu:0.00} s, {cpu / anchorCpu:0.0}x |"));
        Console.WriteLine("frames: " + FrameFigures(paced));
        if (backToBack)
        {
            var http = UpdatePathBench.Median(overHttp.Select(r => r.Seconds));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| ({label}) {title}, LoadType 1 (HTTP_ASYNC) | launch {Spread(overHttp.Select(r => r.Seconds))} | {http / anchorWall:0.00}x wall | CPU {UpdatePathBench.Median(overHttp.Select(r => r.CpuSeconds)):0.00} s |"));
            Console.WriteLine("frames, LoadType 1: " + FrameFigures(overHttp));
            Console.WriteLine("| step | at 60 fps min / median / max | back to back min / median / max | ratio of medians |");
            Console.WriteLine("|---|---|---|---|");
            foreach (var step in LaunchSteps.Order)
            {
                // A step that no paced launch entered gets no row. Back-to-back launches are not
                // asked, so a step seen only there is left out as well.
                if (!paced.Any(r => r.StepSeconds.ContainsKey(step)))
                {
                    continue;
                }

                // A run without the step counts as 0 s, which pulls down the minimum and the
                // median. The ratio is a division of doubles, so a zero median back to back prints
                // as infinity or NaN and does not throw.
                var p = paced.Select(r => r.StepSeconds.GetValueOrDefault(step)).ToArray();
                var u = unpaced.Select(r => r.StepSeconds.GetValueOrDefault(step)).ToArray();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {step} | {Spread(p)} | {Spread(u)} | {UpdatePathBench.Median(p) / UpdatePathBench.Median(u):0.0}x |"));
            }
        }
    }

    /// <summary>(b): 50,000 rows on the device, 10 changed on the server; the updater alone at 60 fps.</summary>
    private static void UpdaterAloneCase(string root, int rounds)
    {
        var work = Path.Combine(root, "updater-alone");
        var serverFolder = Path.Combine(work, "server");
        var deviceTemplate = Path.Combine(work, "device-template");
        var clock = Stopwatch.StartNew();
        // The template is written once and copied for each run, which is far less work than
        // generating and hashing 50,000 files again.
        var changedNames = WriteBigSet(deviceTemplate, serverFolder, BigRows, Changed);
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"(b) {BigRows} rows, {Changed} changed, updater alone: manifest {new FileInfo(Path.Combine(serverFolder, Common.RESOURCES_MANIFEST_FILE_NAME)).Length / 1048576.0:0.0} MiB, built in {clock.Elapsed.TotalSeconds:0.0} s"));
        using var nginx = RealContentServer.Start(ServerKind.Nginx, serverFolder, Path.Combine(work, "nginx"));
        // The version equals the one WriteBigSet puts at the head of the server's manifest, so the
        // two have to change together.
        var config = new CloudConfig { Version = "2.0.0", CDNRoot = nginx.Url, Stage = 1, ParallelCount = 10 };
        var runs = new List<(double Seconds, long PeakBytes, LaunchSteps Steps)>();
        var anchors = new List<(double Seconds, long PeakBytes)>();
        var device = Path.Combine(work, "device");
        for (var round = 0; round < rounds; round++)
        {
            ResetDevice(deviceTemplate, device);
            var host = new HeadlessHost(realtime: true);
            Application.TargetFrameRate = 60;
            Application.InstallRoot = Path.Combine(device, "install");
            Application.PersistentRoot = Path.Combine(device, "data");
            var steps = new LaunchSteps();
            // The same object receives log lines and status texts, since LaunchSteps needs both to
            // tell the steps apart. It is attached before the updater is created, so early signs
            // are not missed.
            Log.SetSinks(steps);
            UpdaterLoadingView.Sink = steps;
            try
            {
                var updater = Updater.Create();
                var runner = new SceneObject("scale-runner").AddComponent<RoutineRunner>();
                // Sampling starts once the host, updater and runner exist, so their memory belongs
                // to the idle baseline. The sampler's forced collections finish before the
                // stopwatch below starts and do not count as update time.
                using var memory = PeakSampler.Start();
                var wall = Stopwatch.StartNew();
                var routine = runner.StartCoroutine(updater.StartDownLoad(config));
                // Run returns false after an alert or the ten-minute limit. A routine can also end
                // normally with an error code set, so both are checked; a failed round throws and
                // stops the bench, and does not enter the figures.
                if (!steps.Run(host, () => routine.IsDone, TimeSpan.FromMinutes(10)) || updater.ErrorCode != eErrorCode.None)
                {
                    throw new InvalidOperationException("the update did not finish: " + updater.ErrorCode + " " + steps.Failure);
                }

                var seconds = wall.Elapsed.TotalSeconds;
                runs.Add((seconds, memory.PeakAboveStart, steps));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round + 1} updater: {seconds:0.00} s, peak {memory.PeakAboveStart / 1048576.0:0} MB above the idle process; {steps.Describe()}"));
            }
            finally
            {
                // Detaching the sinks keeps later logging, such as the anchor's, from reaching
                // this round's finished LaunchSteps, whose figures are read again for the summary.
                host.Dispose();
                UpdaterLoadingView.Sink = null;
                Log.SetSinks();
            }

            // The updater has just brought this copy up to date. The anchor needs the old state
            // again, or its check would not find the ten changed files missing.
            ResetDevice(deviceTemplate, device);
            anchors.Add(ShellAnchor(device, serverFolder, nginx.Url, changedNames, work));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round + 1} anchor (check + curl): {anchors[^1].Seconds:0.00} s, peak {anchors[^1].PeakBytes / 1048576.0:0} MB"));
        }

        Directory.Delete(device, true);
        var median = UpdatePathBench.Median(runs.Select(r => r.Seconds));
        var anchorMedian = UpdatePathBench.Median(anchors.Select(a => a.Seconds));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| (b) updater alone | {Spread(runs.Select(r => r.Seconds))} | anchor {Spread(anchors.Select(a => a.Seconds))} | {median / anchorMedian:0.0}x | peak above idle {runs.Min(r => r.PeakBytes) / 1048576.0:0} / {UpdatePathBench.Median(runs.Select(r => (double)r.PeakBytes)) / 1048576.0:0} / {runs.Max(r => r.PeakBytes) / 1048576.0:0} MB (anchor {UpdatePathBench.Median(anchors.Select(a => (double)a.PeakBytes)) / 1048576.0:0} MB) |"));
        Console.WriteLine("frames: " + FrameFigures(runs.Select(r => r.Steps)));
    }

    /// <summary>(c): the whole launch of a device holding 50,000 built rows, 10 changed on the server.</summary>
    private static void BigLaunchCase(string root, int rounds)
    {
        var work = Path.Combine(root, "big-launch");
        Directory.CreateDirectory(work);
        var clock = Stopwatch.StartNew();
        // 50,000 assets of 256 bytes are only 12.8 MB, so the row count weighs more in this case
        // than the bytes.
        var sizes = Enumerable.Repeat(256L, BigRows).ToArray();
        SyntheticContent.Build(Path.Combine(work, "v1"), "1.0.0", sizes, stage: 0, seed: 1);
        // The same assets but 10, whose bytes differ: their bundles get new content hashes.
        SyntheticContent.Build(Path.Combine(work, "v2"), "2.0.0", sizes, stage: 0, seed: 1, changed: Changed);
        var serverFolder = Path.Combine(work, "v2", "server");
        var manifest = ResourcesManifestBuilder.DeSerialize(Path.Combine(serverFolder, Common.RESOURCES_MANIFEST_FILE_NAME))!;
        // The dependency table is stored under the build target's name, which is why the manifest
        // supplies the file name.
        var table = new FileInfo(Path.Combine(serverFolder, manifest.BuildTarget)).Length;
        using var nginx = RealContentServer.Start(ServerKind.Nginx, serverFolder, Path.Combine(work, "nginx"));
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"(c) whole launch, {manifest.assetItems.Count} rows, {Changed} changed, dependency table {table / 1048576.0:0.0} MiB, built in {clock.Elapsed.TotalSeconds:0.0} s"));
        var config = new CloudConfig { Version = manifest.Version, CDNRoot = nginx.Url, Stage = 1, ParallelCount = 10 };
        var runs = new List<UpdatePathBench.UpdateRun>();
        for (var round = 0; round < rounds; round++)
        {
            var run = UpdatePathBench.RunLaunch(config, Path.Combine(work, "v1"), work, manifest, realtime: true, installed: true);
            runs.Add(run);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round + 1} at 60 fps: {run.Seconds:0.00} s, CPU {run.CpuSeconds:0.00} s; {run.Steps}"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| (c) whole launch at {BigRows} rows | {Spread(runs.Select(r => r.Seconds))} |"));
        Console.WriteLine("frames: " + FrameFigures(runs));
    }

    /// <summary>
    /// The anchor of (b): the shell's own parse of the server's and the device's manifests and its presence check
    /// of every row, back to back on this thread, then curl of the changed files and the dependency pair.
    /// </summary>
    private static (double Seconds, long PeakBytes) ShellAnchor(string device, string serverFolder, string url, List<string> changed, string work)
    {
        // The presence check below is given no folder, so the device is chosen through these
        // static roots before anything is read.
        Application.InstallRoot = Path.Combine(device, "install");
        Application.PersistentRoot = Path.Combine(device, "data");
        using var memory = PeakSampler.Start();
        var clock = Stopwatch.StartNew();
        var server = ResourcesManifestBuilder.DeSerialize(Path.Combine(serverFolder, Common.RESOURCES_MANIFEST_FILE_NAME))!;
        // The result is dropped on purpose: the parse is there for its time and memory, as the
        // anchor stands for reading both manifests.
        _ = ResourcesManifestBuilder.DeSerialize(Common.PATH + "/" + Common.RESOURCES_MANIFEST_FILE_NAME)!;
        var missing = server.GetAssetBundles(1).Where(n => !BundlePresence.IsWhole(server, n)).ToList();
        // Guards the comparison: with another number of files to fetch, the anchor would time
        // different work from the updater. Only the counts are compared, not the names.
        if (missing.Count != changed.Count)
        {
            throw new InvalidOperationException($"the anchor's check found {missing.Count} files to fetch, {changed.Count} expected");
        }

        // With ten changed bundles this fetches twelve files, as the dependency pair is not among
        // the manifest's rows. The server's manifest was read from disk above and is not
        // downloaded. The peak returned next is the working set of this process alone.
        _ = AnchorFetch.Curl(url, [.. missing, server.BuildTarget, Updater.NATIVE_MAIN_MANIFEST_NAME], work);
        return (clock.Elapsed.TotalSeconds, memory.PeakAboveStart);
    }

    /// <summary>
    /// Writes a device (its bundle root with a v1 manifest and every file) and a server (a v2 manifest whose last
    /// <paramref name="changed"/> rows have new bytes, those files and the dependency pair). Small files, true content hashes.
    /// </summary>
    private static List<string> WriteBigSet(string device, string server, int rows, int changed)
    {
        var bundleRoot = Path.Combine(device, "data", Common.ROOT_FOLDER_NAME);
        Directory.CreateDirectory(bundleRoot);
        Directory.CreateDirectory(server);
        // The fixed seed gives the same names, bytes and hashes on every run, so results of
        // separate runs can be compared.
        var random = new Random(7);
        var v1 = new StringBuilder("1.0.0|android\n");
        var v2 = new StringBuilder("2.0.0|android\n");
        var changedNames = new List<string>();
        // One buffer serves all rows, so each fill must be hashed and written before the next
        // NextBytes call overwrites it.
        var bytes = new byte[160];
        for (var i = 0; i < rows; i++)
        {
            // Fifty groups hold 1,000 files each at 50,000 rows. Row 49,990 becomes
            // "assets/res/group40/item49990_prefab", and on disk the content hash follows after an
            // underscore.
            var name = string.Create(CultureInfo.InvariantCulture, $"assets/res/group{i % 50:D2}/item{i:D5}_prefab");
            random.NextBytes(bytes);
            var hash = BundleContentHash.Of(bytes);
            WriteAt(bundleRoot, name + "_" + hash, bytes);
            v1.Append(CultureInfo.InvariantCulture, $"{name}|{hash}|{bytes.Length}|0\n");
            // With 50,000 rows and 10 changed, this takes rows 49,990 to 49,999. Replacing hash
            // here makes the v2 line below differ from the v1 line already written; for other rows
            // both manifests get the same line. The server receives only the changed files, so
            // asking it for an unchanged bundle would fail.
            if (i >= rows - changed)
            {
                random.NextBytes(bytes);
                hash = BundleContentHash.Of(bytes);
                WriteAt(server, name + "_" + hash, bytes);
                changedNames.Add(name + "_" + hash);
            }

            v2.Append(CultureInfo.InvariantCulture, $"{name}|{hash}|{bytes.Length}|0\n");
        }

        // The first name has to equal the build target in the manifests' header lines, because
        // ShellAnchor asks the server for a file of that name. The texts differ between device and
        // server, so the pair counts as changed content too.
        foreach (var pair in new[] { "android", Updater.NATIVE_MAIN_MANIFEST_NAME })
        {
            File.WriteAllText(Path.Combine(bundleRoot, pair), "v1 " + pair);
            File.WriteAllText(Path.Combine(server, pair), "v2 " + pair);
        }

        File.WriteAllText(Path.Combine(bundleRoot, Common.RESOURCES_MANIFEST_FILE_NAME), v1.ToString());
        File.WriteAllText(Path.Combine(server, Common.RESOURCES_MANIFEST_FILE_NAME), v2.ToString());
        return changedNames;
    }

    /// <summary>
    /// Names contain slashes, so the parent folder is made first; creating one that already exists
    /// does nothing.
    /// </summary>
    private static void WriteAt(string folder, string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Deletes the old copy before copying, because files a previous run added would otherwise
    /// survive beside the template's.
    /// </summary>
    private static void ResetDevice(string template, string device)
    {
        if (Directory.Exists(device))
        {
            Directory.Delete(device, true);
        }

        FileTree.Copy(template, device);
    }

    /// <summary>`curl -Z` (one process, 10 transfers at once) of every name, then, when asked, `sha256sum` of the files by `xargs -P`.</summary>
    private static AnchorFetch.Result CurlParallel(string baseUrl, IReadOnlyList<string> names, string work, bool hash)
    {
        var list = Path.Combine(work, "curl-config.txt");
        // Each name gives two lines, the address and the relative output path. The base address is
        // joined without a separator, so it must end in a slash, and names go between the quotes
        // unescaped.
        File.WriteAllLines(list, names.SelectMany(n => new[] { "url = \"" + baseUrl + n + "\"", "output = \"" + n + "\"" }));
        // The -f option turns an HTTP error into a failure instead of a saved error page, and
        // --create-dirs is needed because the names contain folders.
        var command = "curl -Z --parallel-max 10 -sfS --create-dirs -K " + AnchorFetch.Quote(list);
        if (hash)
        {
            // Hashing starts only if curl succeeded. Each sha256sum process takes up to 32 files,
            // so 500 files make 16 batches, spread over as many processes at once as there are
            // processors. Null separators keep unusual file names whole.
            command += " && find . -type f -print0 | xargs -0 -P" + Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture) + " -n 32 sha256sum > /dev/null";
        }

        return AnchorFetch.RunUnderBash(command, work);
    }

    /// <summary>
    /// Goes through the steps in launch order and takes only the runs that entered each one. The
    /// longest frame is the maximum over those runs, while the long-frame counts stay separate per
    /// run, as in "download longest 31.2 ms, over 25 ms 0/2/1". The runs are enumerated again for
    /// each step, so the sequence must allow that.
    /// </summary>
    private static string FrameFigures(IEnumerable<UpdatePathBench.UpdateRun> runs) =>
        string.Join(", ", LaunchSteps.Order.Select(step => (step, these: runs.Where(r => r.Longest.ContainsKey(step)).ToList()))
            .Where(s => s.these.Count > 0)
            .Select(s => string.Create(CultureInfo.InvariantCulture,
                $"{s.step} longest {s.these.Max(r => r.Longest[s.step]):0.0} ms, over {LongFrameMs:0} ms {string.Join('/', s.these.Select(r => r.Over.GetValueOrDefault(s.step)))}")));

    /// <summary>
    /// Wraps the watchers of case b as UpdateRun values so that one method does the formatting. The
    /// zero times and the empty text are never printed, because the other overload reads only the
    /// longest frames and the long-frame counts.
    /// </summary>
    private static string FrameFigures(IEnumerable<LaunchSteps> runs) =>
        FrameFigures(runs.Select(s => new UpdatePathBench.UpdateRun(0, 0, string.Empty,
            s.Steps.ToDictionary(x => x.Key, x => x.Value.LongestMs), s.Steps.ToDictionary(x => x.Key, x => x.Value.Seconds),
            s.Steps.ToDictionary(x => x.Key, x => x.Value.Over25))));

    /// <summary>
    /// Prints minimum, median and maximum: 2.1, 1.9 and 2.4 give "1.900 / 2.100 / 2.400 s". An
    /// empty series gives a dash, as Min would throw on it.
    /// </summary>
    private static string Spread(IEnumerable<double> values)
    {
        var all = values.ToArray();
        return all.Length == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{all.Min():0.000} / {UpdatePathBench.Median(all):0.000} / {all.Max():0.000} s");
    }

    /// <summary>
    /// Adds nothing to Behaviour; it exists because a coroutine has to be started on a component
    /// attached to a scene object.
    /// </summary>
    private sealed class RoutineRunner : Behaviour
    {
    }

    /// <summary>The highest working set seen (sampled every 2 ms on a thread of its own) above the one at its start, after a full collection.</summary>
    private sealed class PeakSampler : IDisposable
    {
        private readonly long start;
        private readonly Thread thread;
        /// <summary>
        /// Written by the sampling thread and read by the measuring one. The Interlocked calls keep
        /// the 64-bit value from being read half-written in a 32-bit process.
        /// </summary>
        private long peak;
        /// <summary>
        /// Volatile, so the sampling loop sees the change made by Dispose on another thread.
        /// </summary>
        private volatile bool stop;

        private PeakSampler()
        {
            // The first collection queues objects with finalizers, the wait lets these run, and
            // the second collection frees what they held. Without this, garbage from earlier
            // rounds would raise the baseline and hide part of the growth.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            start = Environment.WorkingSet;
            peak = start;
            thread = new Thread(() =>
            {
                while (!stop)
                {
                    var now = Environment.WorkingSet;
                    // Reading and then exchanging is enough here, because once the thread runs it
                    // is the only writer of peak.
                    if (now > Interlocked.Read(ref peak))
                    {
                        Interlocked.Exchange(ref peak, now);
                    }

                    // A rise that comes and goes between two samples is missed, so the result is a
                    // lower bound of the true peak.
                    Thread.Sleep(2);
                }
            })
            {
                IsBackground = true,
            };
            thread.Start();
        }

        /// <summary>
        /// Can be read while sampling goes on, so a later read may give a higher figure than an
        /// earlier one.
        /// </summary>
        public long PeakAboveStart => Math.Max(0, Interlocked.Read(ref peak) - start);

        public static PeakSampler Start() => new();

        public void Dispose()
        {
            // The flag must be set before the join, or the loop would not end; the wait then lasts
            // about one sleep.
            stop = true;
            thread.Join();
        }
    }
}
