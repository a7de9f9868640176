using System.Diagnostics;
using System.Globalization;
using DevServer;
using Package;

namespace Benchmarks.Package;

/// <summary>
/// The shipped Linux game against the framework-dependent player, in one run (`-- package`, Release): packages
/// linux-x64 with build settings pointing at local servers started here, unpacks it, then measures
/// - process start to the game code's start, headless, median of ten runs each: the packaged executable
///   (self-contained, ReadyToRun) and `dotnet Player.dll` of this build, both on the unpacked install root, so both
///   read the packaged copy of the hot-fix assembly and nothing is downloaded;
/// - a first start with a fresh data folder to the playable shop in the window under Xvfb (five runs), clicked
///   through by the demo's scripted play from a start-up hook, as a tester would;
/// - the peak working set at the idle shop of the packaged game (the shop probe's figures, 600 frames, from a
///   second start-up hook): median of three first starts, then one second start on a kept data folder.
/// </summary>
internal static class PackagedGameBench
{
    private const int BootRuns = 10;
    private const int FirstStartRuns = 5;
    private const int PerfRuns = 3;
    private const string ShopTimeLog = "Demo: playable shop after ";
    private const string PerfLine = ShopProbe.ShopFrameProbe.PerfLog;

    public static async Task<int> RunAsync()
    {
        var root = TestSupport.RepositoryRoot.Find();
        var work = Directory.CreateTempSubdirectory("package-bench-");
        try
        {
            var port = Loopback.FreePort();
            var settings = Path.Combine(work.FullName, "settings.json");
            await File.WriteAllTextAsync(settings, (await File.ReadAllTextAsync(Path.Combine(root, "src", "Player", "Install", "build-settings.json"))).Replace("127.0.0.1:8080", "127.0.0.1:" + port, StringComparison.Ordinal));
            var clock = Stopwatch.StartNew();
            var result = Packager.Run(new PackageRequest(root, [PackageTarget.Find("linux-x64")!], Path.Combine(work.FullName, "out"), settings), Console.Out);
            Console.WriteLine("packaging linux-x64: " + Format(clock.Elapsed.TotalSeconds) + " s");
            var unpacked = Path.Combine(work.FullName, "unpacked");
            Directory.CreateDirectory(unpacked);
            await RunToEnd("tar", ["-xzf", result.Archives["linux-x64"], "-C", unpacked]);
            var game = Path.Combine(unpacked, result.TopFolder);
            var executable = Path.Combine(game, PackageTarget.ExecutableName);

            await using var servers = await LocalServers.StartAsync(new DevServerOptions
            {
                Port = port,
                HotFixPath = Path.Combine(result.ServerFolder, Packager.HotFixAssembly),
                ContentPath = Path.Combine(result.ServerFolder, Packager.ServerContentFolder),
                DataPath = Path.Combine(work.FullName, "server-data"),
            });

            var player = Path.Combine(AppContext.BaseDirectory, "Player.dll");
            var install = Path.Combine(game, PackageTarget.LibraryFolder, Packager.InstallFolder);
            var packagedBoot = await MedianBoot(executable, [], Path.Combine(work.FullName, "boot-packaged"));
            var frameworkBoot = await MedianBoot("dotnet", [player, "--install-dir", install], Path.Combine(work.FullName, "boot-framework"));
            Console.WriteLine("boot to GameStart, median of " + BootRuns + ": packaged " + Format(packagedBoot) + " s, framework-dependent " + Format(frameworkBoot)
                + " s, ratio " + (packagedBoot / frameworkBoot).ToString("0.00", CultureInfo.InvariantCulture) + " (target at most 0.80)");
            Console.WriteLine("assembly downloads: " + servers.CountRequests(LocalServers.HOTFIX_PATH) + " (0 expected: both read the packaged copy)");

            var hook = Path.Combine(AppContext.BaseDirectory, "PackagedPlay.dll");
            var firstStarts = new List<double>();
            for (var i = 0; i < FirstStartRuns; i++)
            {
                var line = await WindowRun(executable, hook, null, Path.Combine(work.FullName, "first-" + i), ShopTimeLog);
                firstStarts.Add(double.Parse(line[(line.IndexOf(ShopTimeLog, StringComparison.Ordinal) + ShopTimeLog.Length)..].Split(' ')[0], CultureInfo.InvariantCulture));
            }

            firstStarts.Sort();
            Console.WriteLine("first start, fresh data folder, process start to the playable shop (s): " + string.Join(" ", firstStarts.Select(Format))
                + "; median " + Format(firstStarts[FirstStartRuns / 2]) + " (target under 4)");

            // The probe's hook after the scripted play's, whose resolver finds the demo's assembly for both. Each run
            // is a first start with a fresh data folder; the working set moves by a MB or two between runs.
            var measured = hook + Path.PathSeparator + Benchmarks.Memory.ShopMemory.ProbeHook;
            var peaks = new List<int>();
            for (var i = 0; i < PerfRuns; i++)
            {
                var perf = await WindowRun(executable, measured, "perf", Path.Combine(work.FullName, "perf-" + i), PerfLine);
                Console.WriteLine("packaged game at the idle shop, first start " + (i + 1) + ": " + perf[(perf.IndexOf(PerfLine, StringComparison.Ordinal) + PerfLine.Length)..]);
                peaks.Add(PeakMegabytes(perf));
            }

            peaks.Sort();
            Console.WriteLine("peak working set at the idle shop (MB): " + string.Join(" ", peaks) + "; median " + peaks[PerfRuns / 2] + " (target at most 188)");
            var kept = await WindowRun(executable, measured, "perf", Path.Combine(work.FullName, "perf-0"), PerfLine);
            Console.WriteLine("second start, kept data folder: " + kept[(kept.IndexOf(PerfLine, StringComparison.Ordinal) + PerfLine.Length)..]);

            // The same package without ReadyToRun code, for the trade between start-up time and resident code.
            var plain = Packager.Run(new PackageRequest(root, [PackageTarget.Find("linux-x64")!], Path.Combine(work.FullName, "out-jit"), settings, ReadyToRun: false), TextWriter.Null);
            var plainFolder = Path.Combine(work.FullName, "unpacked-jit");
            Directory.CreateDirectory(plainFolder);
            await RunToEnd("tar", ["-xzf", plain.Archives["linux-x64"], "-C", plainFolder]);
            var plainExecutable = Path.Combine(plainFolder, plain.TopFolder, PackageTarget.ExecutableName);
            var plainBoot = await MedianBoot(plainExecutable, [], Path.Combine(work.FullName, "boot-jit"));
            Console.WriteLine("without ReadyToRun: boot to GameStart " + Format(plainBoot) + " s, ratio " + (plainBoot / frameworkBoot).ToString("0.00", CultureInfo.InvariantCulture) + " to the framework-dependent player");
            var plainPerf = await WindowRun(plainExecutable, measured, "perf", Path.Combine(work.FullName, "perf-jit"), PerfLine);
            Console.WriteLine("without ReadyToRun, at the idle shop: " + plainPerf[(plainPerf.IndexOf(PerfLine, StringComparison.Ordinal) + PerfLine.Length)..]);
            return 0;
        }
        finally
        {
            work.Delete(true);
        }
    }

    private static async Task<double> MedianBoot(string file, string[] arguments, string data)
    {
        Console.WriteLine("warm-up " + Path.GetFileName(arguments.FirstOrDefault() ?? file) + ": " + Format(await BootOnce(file, arguments, data)) + " s");
        var times = new List<double>();
        for (var i = 0; i < BootRuns; i++)
        {
            times.Add(await BootOnce(file, arguments, data));
        }

        times.Sort();
        Console.WriteLine("  runs (s): " + string.Join(" ", times.Select(Format)));
        return (times[(BootRuns / 2) - 1] + times[BootRuns / 2]) / 2;
    }

    private static async Task<double> BootOnce(string file, string[] arguments, string data)
    {
        var clock = Stopwatch.StartNew();
        using var process = Start(file, [.. arguments, "--headless", "--timeout", "20", "--data-dir", data], null);
        _ = process.StandardError.ReadToEndAsync();
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.Contains(HotFixManager.LOG_GAME_STARTED, StringComparison.Ordinal))
            {
                var seconds = clock.Elapsed.TotalSeconds;
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
                return seconds;
            }
        }

        throw new InvalidOperationException(file + " ended without starting the game code");
    }

    /// <summary>Runs the packaged game in the window to its end; the first line holding <paramref name="wanted"/>.</summary>
    private static async Task<string> WindowRun(string executable, string hook, string? showcase, string data, string wanted)
    {
        var environment = new Dictionary<string, string> { ["DOTNET_STARTUP_HOOKS"] = hook };
        if (showcase is not null)
        {
            environment["MYSTERYSHOP_SCRIPTED_PLAY"] = showcase;
        }

        using var display = VirtualDisplay.Start();
        foreach (var (name, value) in display.Environment())
        {
            environment[name] = value;
        }

        using var process = Start(executable, ["--data-dir", data, "--timeout", "120"], environment);
        _ = process.StandardError.ReadToEndAsync();
        string? found = null;
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (found is null && line.Contains(wanted, StringComparison.Ordinal))
            {
                found = line;
            }
        }

        await process.WaitForExitAsync();
        return found ?? throw new InvalidOperationException("the packaged game never logged \"" + wanted + "\" (exit code " + process.ExitCode + ")");
    }

    private static Process Start(string file, IEnumerable<string> arguments, Dictionary<string, string>? environment)
    {
        var start = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (key, value) in environment ?? [])
        {
            start.Environment[key] = value;
        }

        return Process.Start(start)!;
    }

    private static async Task RunToEnd(string file, string[] arguments)
    {
        using var process = Start(file, arguments, null);
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(file + " failed: " + await errors);
        }
    }

    /// <summary>The probe line's "peak working set N MB".</summary>
    private static int PeakMegabytes(string line)
    {
        const string Peak = "peak working set ";
        var at = line.IndexOf(Peak, StringComparison.Ordinal) + Peak.Length;
        return int.Parse(line[at..line.IndexOf(' ', at)], CultureInfo.InvariantCulture);
    }

    private static string Format(double seconds) => seconds.ToString("0.000", CultureInfo.InvariantCulture);
}
