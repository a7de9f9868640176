/*
 * Measures what an update costs when the player is killed again and again, and whether the files
 * on disk are right once it finishes. RunAsync copies the package into an install folder, starts
 * the servers and the relay, then starts and kills the player over the same data and install
 * folders, so a trial meets whatever the previous one left. A last unthrottled run has to finish
 * the job. The relay's running byte total is then divided by the size of the files Needed lists,
 * and CheckDisk compares the folders with the server's. Faults are collected as text in the result
 * rather than thrown.
 */
using System.Diagnostics;
using System.Globalization;
using AB;
using DevServer;
using Newtonsoft.Json;

namespace TestSupport;

/// <summary>
/// Kill -9 at random points of a throttled update: the built player runs headless in real time against the local
/// servers, the content behind a <see cref="ThrottledRelay"/> that counts what the server sends; each trial is
/// killed (SIGKILL) a random time after bundle bytes start to flow; then one run finishes at full speed. The
/// result holds the re-download ratio (body bytes the content server sent over the bytes the update needs) and
/// every fault found on disk afterwards.
/// </summary>
public static class KillSoak
{
    /// <summary>
    /// What to run: the player's assembly and the hot-fix assembly it gets (one that launches at once and logs
    /// <paramref name="ReadyLog"/> and quits when the launch is done, when <paramref name="LaunchVariable"/> is "1"),
    /// the server set, the package's bundle folder, an empty work folder, and the trials.
    /// </summary>
    public sealed record Options(
        string PlayerDll,
        string HotFixPath,
        string LaunchVariable,
        string ReadyLog,
        string ServerFolder,
        string PackageFolder,
        string Work,
        int Kills,
        long BytesPerSecond,
        int LoadType,
        TimeSpan MinKillAfterBytes,
        TimeSpan MaxKillAfterBytes,
        int Seed);

    /// <summary>
    /// BytesSent covers the killed trials and the clean finish together. Killed can be lower than
    /// the number of kills asked for, because the trials stop once a player ends by itself. Empty
    /// Problems means the last run ended ready and the disk check found nothing.
    /// </summary>
    public sealed record Result(double Ratio, long BytesSent, long BytesNeeded, int Killed, IReadOnlyList<string> Trials, IReadOnlyList<string> Problems)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"re-download ratio {Ratio:0.000} ({BytesSent} bytes sent for {BytesNeeded} needed), {Killed} kills\n{string.Join("\n", Trials)}\n{string.Join("\n", Problems)}");
    }

    /// <summary>
    /// The work folder must start out holding nothing else, since CheckDisk reports whatever lies
    /// beside data and install.
    /// </summary>
    public static async Task<Result> RunAsync(Options options)
    {
        var data = Path.Combine(options.Work, "data");
        var install = Path.Combine(options.Work, "install");
        FileTree.Copy(options.PackageFolder, Path.Combine(install, Common.ROOT_FOLDER_NAME));
        var serverOptions = new DevServerOptions { HotFixPath = options.HotFixPath, ContentPath = options.ServerFolder, LoadType = options.LoadType };
        await using var servers = await LocalServers.StartAsync(serverOptions);
        using var relay = new ThrottledRelay(new Uri(servers.BaseUrl).Port, options.BytesPerSecond);
        var server = ResourcesManifestBuilder.DeSerialize(Path.Combine(options.ServerFolder, Common.RESOURCES_MANIFEST_FILE_NAME))!;
        // Set only now because the reply needs the addresses of both the running servers and the
        // relay; it must be in place before the first player starts, or that player would be sent
        // to the content directly and its bytes would go uncounted.
        serverOptions.ConfigReplyOverride = ConfigReply(servers, relay, options, server.Version);
        var cdn = LocalServers.CDN_PATH.TrimStart('/') + "/";

        // A fixed seed repeats the same series of waits, though the byte at which a kill lands
        // still varies with timing.
        var random = new Random(options.Seed);
        var trials = new List<string>();
        var killed = 0;
        for (var trial = 0; trial < options.Kills; trial++)
        {
            // The relay's total keeps growing over the trials, so this snapshot is what separates
            // the bytes of this trial from earlier ones.
            var before = BodyBytes(relay, cdn);
            using var player = StartPlayer(options, data, install, servers.CloudConfigUrl);
            // Both pipes are drained while the player runs; a full pipe would block it and spoil
            // the timing.
            var output = player.StandardOutput.ReadToEndAsync();
            _ = player.StandardError.ReadToEndAsync();
            var flowing = Stopwatch.StartNew();
            // Holds until more than 4096 content bytes have passed in this trial. It also gives up
            // when the player exits or after 60 seconds, and in the latter case the kill still
            // goes ahead.
            while (!player.HasExited && BodyBytes(relay, cdn) <= before + 4096 && flowing.Elapsed < TimeSpan.FromSeconds(60))
            {
                await Task.Delay(10);
            }

            // Picks a point between the two limits: with 1 s and 5 s, a draw of 0.25 gives 1 + 4 *
            // 0.25 = 2 s.
            var wait = options.MinKillAfterBytes + ((options.MaxKillAfterBytes - options.MinKillAfterBytes) * random.NextDouble());
            await Task.Delay(wait);
            // A player that ended before its kill is noted but not counted as killed, and no more
            // trials are run; the clean finish still follows.
            if (player.HasExited)
            {
                trials.Add(string.Create(CultureInfo.InvariantCulture, $"trial {trial + 1}: the player ended first (exit {player.ExitCode}) after {BodyBytes(relay, cdn) - before} bytes"));
                break;
            }

            player.Kill(entireProcessTree: true);
            // The process must be gone before the next one starts, as both use the same data
            // folder.
            await player.WaitForExitAsync();
            killed++;
            trials.Add(string.Create(CultureInfo.InvariantCulture, $"trial {trial + 1}: killed {wait.TotalSeconds:0.00} s into the bundle bytes, {BodyBytes(relay, cdn) - before} bytes sent in this trial"));
            await output;
        }

        // Zero lifts the throttle for the clean finish.
        relay.BytesPerSecond = 0;
        var problems = new List<string>();
        using (var last = StartPlayer(options, data, install, servers.CloudConfigUrl))
        {
            var output = last.StandardOutput.ReadToEndAsync();
            var error = last.StandardError.ReadToEndAsync();
            if (!last.WaitForExit(TimeSpan.FromMinutes(5)))
            {
                last.Kill(entireProcessTree: true);
                problems.Add("the clean finish did not end within 5 minutes");
            }

            // ExitCode can be read only after the process has ended, including after the kill
            // above. A run that timed out therefore usually adds two problems: the timeout and the
            // failed exit.
            await last.WaitForExitAsync();
            if (last.ExitCode != 0 || !(await output).Contains(options.ReadyLog, StringComparison.Ordinal))
            {
                problems.Add("the clean finish did not end ready: exit " + last.ExitCode.ToString(CultureInfo.InvariantCulture) + "\n" + Tail(await output) + "\n" + Tail(await error));
            }
        }

        var package = ResourcesManifestBuilder.DeSerialize(Path.Combine(options.PackageFolder, Common.RESOURCES_MANIFEST_FILE_NAME))!;
        // Sizes come from the server's own folder, so a listed file missing there throws instead
        // of counting as zero.
        var needed = Needed(server, package).Sum(n => new FileInfo(Path.Combine(options.ServerFolder, n)).Length);
        problems.AddRange(CheckDisk(options, server, package, data, install));
        var sent = BodyBytes(relay, cdn);
        // With 10,000 bytes needed and 10,500 sent over all runs, the ratio is 1.05; 1.0 means
        // nothing was fetched twice.
        return new Result((double)sent / needed, sent, needed, killed, trials, problems);
    }

    /// <summary>The files an update of a device holding <paramref name="package"/> fetches: new rows up to stage 1, the dependency table, and the manifest itself (once).</summary>
    public static IEnumerable<string> Needed(ResourcesManifest server, ResourcesManifest package)
    {
        // A bundle counts as held when its name is a key in the package's manifest. The table and
        // the manifest are added whether held or not, and Distinct stops a name listed twice from
        // inflating the sum.
        var held = package.assetHashMap.Keys.ToHashSet(StringComparer.Ordinal);
        return server.GetAssetBundles(1).Where(n => !held.Contains(n)).Append(server.BuildTarget).Append(Common.RESOURCES_MANIFEST_FILE_NAME).Distinct();
    }

    /// <summary>
    /// Being an iterator, this reads the disk only as the caller enumerates it, which must happen
    /// after the last player has ended.
    /// </summary>
    private static IEnumerable<string> CheckDisk(Options options, ResourcesManifest server, ResourcesManifest package, string data, string install)
    {
        var root = Path.Combine(data, Common.ROOT_FOLDER_NAME);
        // Stage 1 matches the stage in the configuration reply, so later bundles may be absent.
        // Rows the package already held are checked too: they must be present under the data
        // folder, not just in the install folder.
        foreach (var item in server.assetHashMap.Values.Where(i => i.Stage <= 1))
        {
            var path = Path.Combine(root, item.FullName());
            if (!File.Exists(path))
            {
                yield return "missing: " + item.FullName();
            }
            else if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(options.ServerFolder, item.FullName()))))
            {
                yield return "differs from the server's: " + item.FullName();
            }
        }

        var live = Path.Combine(root, Common.RESOURCES_MANIFEST_FILE_NAME);
        if (!File.Exists(live) || !File.ReadAllBytes(live).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(options.ServerFolder, Common.RESOURCES_MANIFEST_FILE_NAME))))
        {
            yield return "the live manifest is not the server's";
        }

        // Nothing outside the roots: the work folder holds only the two roots, and no bundle, partial file or
        // cache lies outside the bundle root.
        foreach (var entry in Directory.GetFileSystemEntries(options.Work).Select(Path.GetFileName).Except(["data", "install"]))
        {
            yield return "outside the roots: " + entry;
        }

        // Names from both manifests are gathered so that a stray bundle is recognised whether it
        // came from the package or the update.
        var names = server.assetHashMap.Keys.Concat(package.assetHashMap.Keys).Select(Path.GetFileName).ToHashSet(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(data, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file);
            // A file beside the bundle root gets a relative path such as "../x", while one inside
            // it has no leading "..".
            var inRoot = !relative.StartsWith("..", StringComparison.Ordinal);
            var name = Path.GetFileName(file);
            if (!inRoot && (names.Contains(name) || name.EndsWith(".temp", StringComparison.Ordinal)))
            {
                yield return "bundle file outside the bundle root: " + Path.GetRelativePath(data, file);
            }
            else if (inRoot && (name.EndsWith(".temp", StringComparison.Ordinal) || name.EndsWith(".writing", StringComparison.Ordinal)))
            {
                yield return "partial file left: " + relative;
            }
        }

        if (Directory.Exists(Path.Combine(root, "UpdaterCache")))
        {
            yield return "the updater cache is still there";
        }

        // The install folder began as a file-for-file copy of the package, so the two counts agree
        // as long as the player neither adds nor removes files there.
        if (Directory.GetFiles(install, "*", SearchOption.AllDirectories).Length != Directory.GetFiles(options.PackageFolder, "*", SearchOption.AllDirectories).Length)
        {
            yield return "the install root changed";
        }
    }

    /// <summary>
    /// The caller must read both redirected streams, and must end and dispose the process.
    /// </summary>
    private static Process StartPlayer(Options options, string data, string install, string configUrl)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { options.PlayerDll, "--headless", "--realtime", "--timeout", "300", "--data-dir", data, "--install-dir", install, "--cloud-config-url", configUrl })
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment[options.LaunchVariable] = "1";
        return Process.Start(start)!;
    }

    /// <summary>The local servers' configuration reply with the content root moved behind the relay.</summary>
    private static string ConfigReply(LocalServers servers, ThrottledRelay relay, Options options, string version)
    {
        var bytes = File.ReadAllBytes(options.HotFixPath);
        var md5 = Utils.MD5Encrypt(bytes);
        // Only the content root goes through the relay. The hot-fix URL points straight at the
        // servers, so that download is neither throttled nor part of the ratio. The property names
        // are the JSON keys the player receives.
        return JsonConvert.SerializeObject(new
        {
            md5,
            url = servers.BaseUrl + LocalServers.HOTFIX_PATH + "?v=" + md5,
            apkMD5 = string.Empty,
            size = bytes.Length.ToString(CultureInfo.InvariantCulture),
            cloudConfig = new
            {
                options.LoadType,
                Version = version,
                CDNRoot = relay.Url + LocalServers.CDN_PATH.TrimStart('/') + "/",
                Stage = 1,
                ParallelCount = 10,
                forceUpdate = false,
            },
        });
    }

    /// <summary>
    /// Sums since the relay started, counting only paths under the prefix; callers subtract an
    /// earlier reading to get one trial's share.
    /// </summary>
    private static long BodyBytes(ThrottledRelay relay, string prefix) =>
        relay.Exchanges.Where(e => e.Path.StartsWith(prefix, StringComparison.Ordinal)).Sum(e => e.BodyBytes);

    /// <summary>
    /// Keeps the end of a long log, where the failure is likeliest to show: 4,001 characters lose
    /// just the first.
    /// </summary>
    private static string Tail(string text) => text.Length <= 4000 ? text : text[^4000..];
}
