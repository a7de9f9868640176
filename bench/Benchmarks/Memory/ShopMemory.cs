using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Benchmarks.Memory;

/// <summary>
/// The demo in the window host under Xvfb, played to the idle shop (`--showcase perf`): its own line on frame CPU
/// time and peak working set over 600 shop frames, and a breakdown of the resident memory read from
/// /proc/PID/smaps half way through those frames. Run with `-- shop` (Release; builds the demo if it is missing).
/// </summary>
internal static partial class ShopMemory
{
    private const string MeasureStep = "Demo: measure the shop";
    private const string PerfLine = "Demo: shop frames: ";

    public static async Task<int> RunAsync()
    {
        var root = FindRoot();
        var demo = Path.Combine(root, "src", "Demo", "bin", "Release", "net10.0", "Demo.dll");
        if (!File.Exists(demo))
        {
            using var build = Process.Start("dotnet", ["build", "-c", "Release", "-nologo", "-v", "q", Path.Combine(root, "src", "Demo", "Demo.csproj")]);
            await build.WaitForExitAsync();
        }

        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "-a", "dotnet", demo, "--showcase", "perf" })
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        _ = process.StandardError.ReadToEndAsync();
        string? breakdown = null;
        string? perf = null;
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.Contains(MeasureStep, StringComparison.Ordinal))
            {
                // Half way through the measured frames: the shop is up and idle.
                await Task.Delay(TimeSpan.FromSeconds(5));
                breakdown = FindDemo(process.Id, demo) is { } pid ? Breakdown(pid) : "the demo process was not found";
            }
            else if (line.Contains(PerfLine, StringComparison.Ordinal))
            {
                perf = line[(line.IndexOf(PerfLine, StringComparison.Ordinal) + PerfLine.Length)..];
            }
        }

        await process.WaitForExitAsync();
        Console.WriteLine("shop, 600 frames at 60 fps: " + (perf ?? "no figures (the run did not reach the shop)"));
        Console.WriteLine(breakdown ?? "no breakdown");
        return perf is null ? 1 : 0;
    }

    /// <summary>Resident memory by kind, from the mappings of one process.</summary>
    private static string Breakdown(int pid)
    {
        var groups = new Dictionary<string, long>();
        var kind = "other";
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            var mapping = MappingLine().Match(line);
            if (mapping.Success)
            {
                kind = KindOf(mapping.Groups[1].Value.Trim());
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                groups[kind] = groups.GetValueOrDefault(kind) + long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            }
        }

        var status = File.ReadLines($"/proc/{pid}/status").Where(l => l.StartsWith("VmRSS", StringComparison.Ordinal) || l.StartsWith("Threads", StringComparison.Ordinal));
        var rows = groups.OrderByDescending(g => g.Value).Select(g => $"  {g.Value / 1024.0,7:0.0} MB  {g.Key}");
        return "resident at the shop: " + string.Join(", ", status.Select(s => Regex.Replace(s, @"\s+", " "))) + Environment.NewLine + string.Join(Environment.NewLine, rows);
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

    /// <summary>The demo under xvfb-run: the descendant of <paramref name="root"/> whose command line runs the demo's assembly.</summary>
    private static int? FindDemo(int root, string demo)
    {
        foreach (var entry in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(entry), out var pid))
            {
                continue;
            }

            try
            {
                // The runtime itself, not xvfb-run's shell that carries the same arguments.
                var command = File.ReadAllText(Path.Combine(entry, "cmdline"));
                var isRuntime = new FileInfo(Path.Combine(entry, "exe")).LinkTarget?.EndsWith("/dotnet", StringComparison.Ordinal) == true;
                if (isRuntime && command.Contains(demo, StringComparison.Ordinal) && DescendsFrom(pid, root))
                {
                    return pid;
                }
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
            }
        }

        return null;
    }

    private static bool DescendsFrom(int pid, int root)
    {
        for (var current = pid; current > 1;)
        {
            if (current == root)
            {
                return true;
            }

            var parent = File.ReadLines($"/proc/{current}/status").FirstOrDefault(l => l.StartsWith("PPid:", StringComparison.Ordinal));
            if (parent is null || !int.TryParse(parent[5..].Trim(), out current))
            {
                return false;
            }
        }

        return false;
    }

    private static string FindRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "MysteryShop.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("no repository around " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"^[0-9a-f]+-[0-9a-f]+ \S+ \S+ \S+ \S+\s*(.*)$")]
    private static partial Regex MappingLine();
}
