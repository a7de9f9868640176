using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using ShopProbe;

namespace Benchmarks.Memory;

/// <summary>
/// The demo in the window host under Xvfb, played to the idle shop (`--showcase perf`) with the shop probe attached
/// as a start-up hook: the probe's line on frame CPU time and peak working set over 600 shop frames, and a breakdown of the resident memory read from
/// /proc/PID/smaps half way through those frames (with the part other processes map too, and every mapped assembly). Measured twice: the whole demo (the dev servers in-process), and
/// the game alone (the servers in a `--serve` process of their own, the player connecting with `--servers`), which
/// is what a shipped build holds. Run with `-- shop` (Release; builds the demo if it is missing).
/// </summary>
internal static partial class ShopMemory
{
    private const string MeasureStep = "Demo: measure the shop";
    private const string ServeLine = "Demo: boot a player with: ";

    /// <summary>The start-up hook that attaches <see cref="ShopFrameProbe"/> to the perf showcase.</summary>
    internal static string ProbeHook => typeof(ShopFrameProbe).Assembly.Location;

    public static async Task<int> RunAsync()
    {
        var root = RepositoryRoot.Find();
        var demo = Path.Combine(root, "src", "Demo", "bin", "Release", "net10.0", "Demo.dll");
        if (!File.Exists(demo))
        {
            using var build = Process.Start("dotnet", ["build", "-c", "Release", "-nologo", "-v", "q", Path.Combine(root, "src", "Demo", "Demo.csproj")]);
            await build.WaitForExitAsync();
        }

        var whole = await MeasureAsync(demo, "whole demo process (servers in-process)", []);
        var alone = await MeasureWithOwnServersAsync(demo);
        return whole && alone ? 0 : 1;
    }

    /// <summary>Starts `--serve`, reads the URL and install root it prints, measures a player against them, stops the servers.</summary>
    private static async Task<bool> MeasureWithOwnServersAsync(string demo)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(demo);
        start.ArgumentList.Add("--serve");
        using var serve = Process.Start(start)!;
        _ = serve.StandardError.ReadToEndAsync();
        try
        {
            string[]? player = null;
            while (await serve.StandardOutput.ReadLineAsync() is { } line)
            {
                var at = line.IndexOf(ServeLine, StringComparison.Ordinal);
                if (at >= 0)
                {
                    // "... --cloud-config-url URL --install-dir DIR": the player's options, as the demo takes them.
                    var words = line[(at + ServeLine.Length)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    var url = words[Array.IndexOf(words, "--cloud-config-url") + 1];
                    var install = line[(line.IndexOf("--install-dir ", StringComparison.Ordinal) + "--install-dir ".Length)..];
                    player = ["--servers", url, "--install-dir", install];
                    break;
                }
            }

            if (player is null)
            {
                Console.WriteLine("game process without the servers: the --serve process printed no URL");
                return false;
            }

            _ = serve.StandardOutput.ReadToEndAsync();
            return await MeasureAsync(demo, "game process without the servers", player);
        }
        finally
        {
            serve.Kill(entireProcessTree: true);
            await serve.WaitForExitAsync();
        }
    }

    private static async Task<bool> MeasureAsync(string demo, string title, string[] extra)
    {
        using var display = VirtualDisplay.Start();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DOTNET_STARTUP_HOOKS"] = ProbeHook;
        display.Apply(start);
        foreach (var argument in new[] { demo, "--showcase", "perf" }.Concat(extra))
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        _ = process.StandardError.ReadToEndAsync();
        string? breakdown = null;
        string? perf = null;
        var releases = new List<string>();
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.Contains(MeasureStep, StringComparison.Ordinal))
            {
                // Half way through the measured frames: the shop is up and idle.
                await Task.Delay(TimeSpan.FromSeconds(5));
                breakdown = Breakdown(process.Id);
            }
            else if (line.Contains(Engine.MemoryRelease.ReleasedLog, StringComparison.Ordinal))
            {
                releases.Add((breakdown is null ? "before" : "after") + " the breakdown: " + line[line.IndexOf(Engine.MemoryRelease.ReleasedLog, StringComparison.Ordinal)..]);
            }
            else if (line.Contains(ShopFrameProbe.PerfLog, StringComparison.Ordinal))
            {
                perf = line[(line.IndexOf(ShopFrameProbe.PerfLog, StringComparison.Ordinal) + ShopFrameProbe.PerfLog.Length)..];
            }
        }

        await process.WaitForExitAsync();
        Console.WriteLine(title + ", shop, " + ShopFrameProbe.PerfFrames + " frames at 60 fps: " + (perf ?? "no figures (the run did not reach the shop)"));
        Console.WriteLine(breakdown ?? "no breakdown");
        Console.WriteLine("  releases: " + string.Join("; ", releases));
        return perf is not null;
    }

    /// <summary>Resident memory by kind, from the mappings of one process.</summary>
    private static string Breakdown(int pid)
    {
        var groups = new Dictionary<string, long>();
        var shared = new Dictionary<string, long>();
        var assemblies = new Dictionary<string, long>();
        var kind = "other";
        var file = string.Empty;
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            var mapping = MappingLine().Match(line);
            if (mapping.Success)
            {
                file = mapping.Groups[1].Value.Trim();
                kind = KindOf(file);
            }
            else if (line.StartsWith("Shared_Clean:", StringComparison.Ordinal) || line.StartsWith("Shared_Dirty:", StringComparison.Ordinal))
            {
                shared[kind] = shared.GetValueOrDefault(kind) + long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                var kb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                groups[kind] = groups.GetValueOrDefault(kind) + kb;
                if (file.EndsWith(".dll", StringComparison.Ordinal))
                {
                    assemblies[Path.GetFileName(file)] = assemblies.GetValueOrDefault(Path.GetFileName(file)) + kb;
                }
            }
        }

        var status = File.ReadLines($"/proc/{pid}/status").Where(l => l.StartsWith("VmRSS", StringComparison.Ordinal) || l.StartsWith("Threads", StringComparison.Ordinal));
        // Pages another process maps too (the same runtime's assemblies in the benchmark's own process, say).
        var rows = groups.OrderByDescending(g => g.Value).Select(g => $"  {g.Value / 1024.0,7:0.0} MB  {g.Key}" + (shared.GetValueOrDefault(g.Key) >= 1024 ? $", {shared[g.Key] / 1024.0:0.0} MB of it shared" : string.Empty));
        var largest = assemblies.OrderByDescending(a => a.Value).Take(8).Select(a => $"{a.Key} {a.Value / 1024.0:0.0}");
        return "resident at the shop: " + string.Join(", ", status.Select(s => Regex.Replace(s, @"\s+", " "))) + Environment.NewLine + string.Join(Environment.NewLine, rows)
            + Environment.NewLine + "  largest assemblies (MB): " + string.Join(", ", largest) + " (" + assemblies.Count + " mapped)"
            + Environment.NewLine + "  all assemblies (MB): " + string.Join(", ", assemblies.OrderBy(a => a.Key, StringComparer.Ordinal).Select(a => $"{a.Key} {a.Value / 1024.0:0.0}"));
    }

    private static string KindOf(string path) => path switch
    {
        "" => "anonymous (GC heap, runtime and driver allocations, thread stacks)",
        "[heap]" => "malloc heap (GL driver: texture storage, shaders, X)",
        _ when path.StartsWith('[') => "other",
        _ when path.Contains("doublemapper", StringComparison.Ordinal) => "JIT code (double-mapped)",
        _ when path.EndsWith(".dll", StringComparison.Ordinal) => "managed assemblies (mapped files)",
        _ when path.Contains("libLLVM", StringComparison.Ordinal) || path.Contains("_dri.so", StringComparison.Ordinal) => "software GL driver code (llvmpipe)",
        _ when path.Contains("SYSV", StringComparison.Ordinal) => "X shared memory",
        _ => "other native libraries",
    };

    [GeneratedRegex(@"^[0-9a-f]+-[0-9a-f]+ \S+ \S+ \S+ \S+\s*(.*)$")]
    private static partial Regex MappingLine();
}
