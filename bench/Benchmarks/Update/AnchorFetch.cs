using System.Diagnostics;
using System.Globalization;

namespace Benchmarks.Update;

/// <summary>
/// The anchors of the update benchmarks: the same files fetched from the same server by `xargs -P10 curl` and by
/// `aria2c -j10`, each run under bash so its `times` gives the CPU time of the tool's processes.
/// </summary>
internal static class AnchorFetch
{
    public sealed record Result(double Seconds, double CpuSeconds);

    /// <summary>Missing tools, as an apt-get line, or none.</summary>
    public static string? Missing()
    {
        var missing = new[] { ("curl", "curl"), ("aria2c", "aria2"), ("nginx", "nginx") }
            .Where(t => !new[] { "/usr/bin", "/usr/sbin", "/bin", "/usr/local/bin" }.Any(d => File.Exists(Path.Combine(d, t.Item1))))
            .Select(t => t.Item2).ToList();
        return missing.Count == 0 ? null : "apt-get install -y " + string.Join(' ', missing);
    }

    /// <summary>`xargs -P10 curl` of every name under baseUrl into an empty target.</summary>
    public static Result Curl(string baseUrl, IReadOnlyList<string> names, string work)
    {
        var list = Path.Combine(work, "curl-list.txt");
        File.WriteAllLines(list, names.Select(n => Quote(n) + " " + Quote(baseUrl + n)));
        return RunUnderBash("xargs -P10 -n2 curl -sfS --create-dirs -o < " + Quote(list), work);
    }

    /// <summary>`aria2c -j10` of every name under baseUrl into an empty target.</summary>
    public static Result Aria2c(string baseUrl, IReadOnlyList<string> names, string work)
    {
        var list = Path.Combine(work, "aria2-list.txt");
        File.WriteAllLines(list, names.SelectMany(n => new[] { baseUrl + n, "  out=" + n }));
        return RunUnderBash(
            "aria2c -j10 -i " + Quote(list) + " -d . --file-allocation=none --allow-overwrite=true --auto-file-renaming=false --console-log-level=error --summary-interval=0 --download-result=hide -q",
            work);
    }

    /// <summary>`cp -r from to`.</summary>
    public static Result Copy(string from, string to, string work) =>
        RunUnderBash("cp -r " + Quote(from) + " " + Quote(to), work);

    internal static Result RunUnderBash(string command, string work)
    {
        var target = Path.Combine(work, "anchor-target");
        if (Directory.Exists(target))
        {
            Directory.Delete(target, true);
        }

        Directory.CreateDirectory(target);
        var start = new ProcessStartInfo("bash", ["-c", command + " || exit $?; times"])
        {
            WorkingDirectory = target,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var seconds = clock.Elapsed.TotalSeconds;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("`" + command + "` failed (" + process.ExitCode.ToString(CultureInfo.InvariantCulture) + "): " + error.Result);
        }

        // `times`: the shell's own user and system time, then its children's.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var children = lines[^1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Directory.Delete(target, true);
        return new Result(seconds, children.Sum(ParseTimes));
    }

    private static double ParseTimes(string value)
    {
        // "0m1.234s"
        var m = value.IndexOf('m', StringComparison.Ordinal);
        return (double.Parse(value[..m], CultureInfo.InvariantCulture) * 60) + double.Parse(value[(m + 1)..^1], CultureInfo.InvariantCulture);
    }

    internal static string Quote(string text) => "'" + text.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
}
