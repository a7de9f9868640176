using System.Diagnostics;

namespace Engine.Tests.Core;

/// <summary>Runs this test assembly as a program (see Program) for a probe that needs a process nobody else allocates in.</summary>
internal static class ProbeProcess
{
    /// <summary>The probe's exit code and everything it printed; fails the test if it does not end within minutes.</summary>
    public static async Task<(int ExitCode, string Output)> RunAsync(params string[] arguments)
    {
        var start = new ProcessStartInfo(DotnetHost(), [typeof(ProbeProcess).Assembly.Location, .. arguments])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var ceiling = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await process.WaitForExitAsync(ceiling.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("The probe " + string.Join(' ', arguments) + " did not exit.");
        }

        return (process.ExitCode, await output + await errors);
    }

    private static string DotnetHost() =>
        Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";
}
