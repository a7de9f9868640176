using System.Diagnostics;
using System.Globalization;
using Demo;

namespace Benchmarks.Reload;

/// <summary>
/// Save to new code in the running window (`-- reload`, Release): the demo under Xvfb with `--autoplay --watch` on a
/// copy of the sample game, played to the shop; then five times a save of one of its sources (a comment appended),
/// each timed by the demo's own line from the save to the new code's GameStart ("swapped in ... ms after the save").
/// </summary>
internal static class LiveReloadBench
{
    private const int Saves = 5;
    private const string ShopLine = "Demo: playable shop after ";

    public static async Task<int> RunAsync()
    {
        var root = RepositoryRoot.Find();
        var work = Directory.CreateTempSubdirectory("reload-bench-");
        try
        {
            var project = HotFixProjectCopy.CopySampleGame(Path.Combine(work.FullName, "game"), root);
            var edited = Path.Combine(work.FullName, "game", "Game.cs");
            var demo = Path.Combine(AppContext.BaseDirectory, "Demo.dll");
            using var display = VirtualDisplay.Start();
            var start = new ProcessStartInfo("dotnet", [demo, "--autoplay", "--watch", "--watch-project", project, "--data-dir", Path.Combine(work.FullName, "data"),
                "--server-data", Path.Combine(work.FullName, "server"), "--timeout", "240"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            display.Apply(start);
            using var process = Process.Start(start)!;
            _ = process.StandardError.ReadToEndAsync();
            await WaitFor(process, ShopLine);
            await Task.Delay(2000);
            var times = new List<double>();
            for (var i = 0; i < Saves; i++)
            {
                await File.AppendAllTextAsync(edited, "\n// save " + i + "\n");
                var line = await WaitFor(process, HotFixWatch.SwappedLog);
                Console.WriteLine(line);
                times.Add(double.Parse(line[(line.IndexOf(HotFixWatch.SwappedLog, StringComparison.Ordinal) + HotFixWatch.SwappedLog.Length)..].Split(' ')[0], CultureInfo.InvariantCulture));
                await Task.Delay(2500);
            }

            process.Kill(entireProcessTree: true);
            times.Sort();
            Console.WriteLine("save to new code (ms): " + string.Join(" ", times.Select(t => t.ToString("0", CultureInfo.InvariantCulture)))
                + "; median " + times[Saves / 2].ToString("0", CultureInfo.InvariantCulture) + " (target under 2000)");
            return 0;
        }
        finally
        {
            work.Delete(true);
        }
    }

    private static async Task<string> WaitFor(Process process, string fragment)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line.Contains(fragment, StringComparison.Ordinal))
            {
                return line;
            }
        }

        throw new InvalidOperationException("the demo ended before \"" + fragment + "\"");
    }
}
