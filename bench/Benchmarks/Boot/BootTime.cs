/*
 * Measures how long a player process takes from launch until it logs that the game code has
 * started. RunAsync writes a hot-fix assembly to a temporary folder, serves it from local servers
 * and boots the player once to fill the data folder. It then times the remaining boots on that
 * same folder, so they can use what the first one cached. BootOnce does each launch and watches
 * the player's output for the start line.
 */
using System.Diagnostics;
using System.Globalization;
using Benchmarks.Scripting;
using DevServer;

namespace Benchmarks.Boot;

/// <summary>
/// Process start to the game code's start, headless, with the assembly already cached and the local servers
/// running: the median of ten runs of the built player. Run with `-- boot` (Release).
/// </summary>
internal static class BootTime
{
    private const int Runs = 10;

    public static async Task<int> RunAsync()
    {
        var player = Path.Combine(AppContext.BaseDirectory, "Player.dll");
        var work = Directory.CreateTempSubdirectory("boot-bench-");
        var hotFix = Path.Combine(work.FullName, "HotFix_Project.dll");
        await File.WriteAllBytesAsync(hotFix, ScriptInvokeBenchmarks.EmitHotFixImage());
        await using var servers = await LocalServers.StartAsync(new DevServerOptions { HotFixPath = hotFix });
        var data = Path.Combine(work.FullName, "data");

        Console.WriteLine("warm-up run (downloads and caches the assembly): " + Format(await BootOnce(player, servers.CloudConfigUrl, data)));
        var times = new List<double>();
        for (var i = 0; i < Runs; i++)
        {
            times.Add(await BootOnce(player, servers.CloudConfigUrl, data));
        }

        times.Sort();
        // Averages the two middle values, which needs sorted times and an even run count: with 10
        // runs these are indexes 4 and 5.
        var median = (times[(Runs / 2) - 1] + times[Runs / 2]) / 2;
        Console.WriteLine("runs (s): " + string.Join(" ", times.Select(Format)));
        Console.WriteLine("median process start to game start: " + Format(median) + " s (target under 0.8 s)");
        Console.WriteLine("assembly downloads: " + servers.CountRequests(LocalServers.HOTFIX_PATH) + " (1 expected: later runs read the cache)");
        work.Delete(true);
        return 0;
    }

    private static async Task<double> BootOnce(string player, string configUrl, string data)
    {
        var clock = Stopwatch.StartNew();
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { player, "--headless", "--timeout", "20", "--data-dir", data, "--cloud-config-url", configUrl })
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Drains the redirected error stream, since a full pipe would block the player and stall
        // the boot being timed.
        _ = process.StandardError.ReadToEndAsync();
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.Contains(HotFixManager.LOG_GAME_STARTED, StringComparison.Ordinal))
            {
                // Read before the kill, so the time to shut the process down is not counted.
                var seconds = clock.Elapsed.TotalSeconds;
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
                return seconds;
            }
        }

        // Reached when the output closes without the start line, so a failed boot aborts the
        // benchmark instead of adding a time.
        throw new InvalidOperationException("the player ended without starting the game code");
    }

    private static string Format(double seconds) => seconds.ToString("0.000", CultureInfo.InvariantCulture);
}
