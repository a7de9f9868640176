using System.Diagnostics;
using System.Text;

namespace Studio.Tests;

/// <summary>
/// Runs the commands a studio types, each in a given folder with the studio's environment. A process that outlives
/// its ceiling is killed with its children and fails the test with everything it printed.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder printed = new();
    private readonly string command;

    private ChildProcess(string file, IReadOnlyList<string> arguments, string folder, IReadOnlyDictionary<string, string> environment)
    {
        command = file + " " + string.Join(' ', arguments);
        var start = new ProcessStartInfo(file, arguments)
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };

        // The test host runs under the SDK's own build; the studio's commands start from a plain shell.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || k.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            start.Environment.Remove(key);
        }

        foreach (var (key, value) in environment)
        {
            start.Environment[key] = value;
        }

        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Printed
    {
        get
        {
            lock (printed)
            {
                return printed.ToString();
            }
        }
    }

    public static ChildProcess Start(string file, IReadOnlyList<string> arguments, string folder, IReadOnlyDictionary<string, string> environment) =>
        new(file, arguments, folder, environment);

    /// <summary>Runs to the end; the exit code and what it printed.</summary>
    public static (int Code, string Printed) Run(string file, IReadOnlyList<string> arguments, string folder, IReadOnlyDictionary<string, string> environment, TimeSpan ceiling)
    {
        using var child = Start(file, arguments, folder, environment);
        return (child.WaitForExit(ceiling), child.Printed);
    }

    /// <summary>Waits for the end; past the ceiling the process and its children are killed and the test fails.</summary>
    public int WaitForExit(TimeSpan ceiling)
    {
        if (!process.WaitForExit(ceiling))
        {
            Stop();
            throw new TimeoutException(command + " did not end within " + ceiling + ":\n" + Printed);
        }

        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Waits until a printed line contains the text; fails when the process ends first or the ceiling passes.</summary>
    public string WaitForLine(string text, TimeSpan ceiling)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < ceiling)
        {
            var line = Printed.Split('\n').FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
            if (line is not null)
            {
                return line.TrimEnd('\r');
            }

            if (process.HasExited)
            {
                throw new InvalidOperationException(command + " ended (exit code " + process.ExitCode + ") before printing \"" + text + "\":\n" + Printed);
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException(command + " did not print \"" + text + "\" within " + ceiling + ":\n" + Printed);
    }

    public void Stop()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    public void Dispose()
    {
        Stop();
        process.Dispose();
    }

    private void Append(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (printed)
        {
            printed.Append(line).Append('\n');
        }
    }
}
