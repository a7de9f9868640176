using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// Runs one of the executables built beside the test (`dotnet NAME.dll ARGS`) to its end and collects what it printed:
/// for the tests that prove a tool's real exit code and output rather than its parsed command.
/// </summary>
public static class ToolProcess
{
    /// <summary>The generous ceiling for a tool that parses and stops; a busy machine still ends far sooner.</summary>
    public static readonly TimeSpan DefaultCeiling = TimeSpan.FromSeconds(120);

    /// <summary>Runs <paramref name="assemblyName"/>.dll from the test's folder in <paramref name="workingDirectory"/>.</summary>
    /// <exception cref="TimeoutException">The tool did not end within <paramref name="ceiling"/>; it was killed.</exception>
    public static (int Code, string Output, string Error) Run(string assemblyName, string arguments, string workingDirectory, TimeSpan? ceiling = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, assemblyName + ".dll");
        using var process = Process.Start(new ProcessStartInfo("dotnet", $"\"{dll}\" {arguments}")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(ceiling ?? DefaultCeiling))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(assemblyName + " did not exit: " + arguments);
        }

        return (process.ExitCode, output.Result, error.Result);
    }
}
