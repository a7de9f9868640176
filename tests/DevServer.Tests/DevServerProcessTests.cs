/*
 * Runs the built server as a child process to check what parsing alone can't show: exit codes,
 * relative paths, a busy port, stopping on a signal and starting through dotnet run. Start
 * launches each child in the temporary folder with both output streams redirected. Runs that end
 * by themselves go through RunToEnd. For a server that stays up, ReadBanner waits for the printed
 * address and folder, and the test must then end the process itself.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Isolation;

namespace Shell.Tests.DevServerTests;

/// <summary>The built DevServer run as a process, as a user runs it from a terminal.</summary>
[ParallelSafe]
public sealed partial class DevServerProcessTests : IDisposable
{
    private static readonly string Dll = Path.Combine(AppContext.BaseDirectory, "DevServer.dll");
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("--content missing-folder", "--content: expected an existing folder, got ", "missing-folder")]
    [InlineData("--hotfix missing.dll", "--hotfix: expected an existing file, got ", "missing.dll")]
    public void AMissingFolderOrAssemblyIsAUsageErrorNamingItsFullPath(string arguments, string message, string named)
    {
        // The child runs in the temporary folder, so missing-folder must be reported as that
        // folder's path joined with missing-folder, not as typed.
        var (code, output, error) = RunToEnd("--port 0 " + arguments);

        Assert.Equal(Cli.Commands.ExitUsage, code);
        Assert.Empty(output);
        Assert.Equal([message + Path.Combine(folder.Path, named) + " (try \'DevServer --help\')"], Lines(error));
    }

    [Fact]
    public void HelpExitsZeroAndMakesNoFolder()
    {
        var (code, output, error) = RunToEnd("--help");

        Assert.Equal(0, code);
        Assert.Empty(error);
        Assert.Contains("--load-type <0|1|2>", output, StringComparison.Ordinal);
        // The temporary folder is the child's working folder, so anything it created by a relative
        // path would be found here.
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path));
    }

    [Fact]
    public void APortInUseIsOneLineAndExitCodeOne()
    {
        // Port 0 lets the system pick a free port, which is known only after Start. The listener
        // stays open until the test ends, so the port is still taken when the server tries it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;

        var (code, _, error) = RunToEnd("--port " + port);

        Assert.Equal(1, code);
        var line = Assert.Single(Lines(error));
        Assert.Contains("port " + port + " is already in use", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task RelativePathsAreTheUsersAndASignalStopsItAtOnce(string signal)
    {
        folder.Write("srv/hello.txt", "hi");
        using var process = Start(Dll, "--port 0 --content srv");
        // Waiting for the banner makes sure the server is up before it gets a request or a signal.
        var (cdn, served) = await ReadBanner(process);
        Assert.Equal(Path.Combine(folder.Path, "srv"), served);

        using (var client = new HttpClient())
        {
            Assert.Equal("hi", await client.GetStringAsync(cdn + "hello.txt"));
        }

        // The child was started directly from the DLL, so its id is the server's own and the
        // signal reaches it. Exit code 0 shows an orderly stop; a process ended by an unhandled
        // signal reports a nonzero code.
        using (var kill = Process.Start("kill", "-" + signal + " " + process.Id))
        {
            kill.WaitForExit();
        }

        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "still running after SIG" + signal);
        Assert.Equal(0, process.ExitCode);
    }

    [Fact]
    public async Task TheReadmeCommandThroughDotnetRunServesTheUsersRelativeFolder()
    {
        folder.Write("out/server/hello.txt", "hi");
        // The tests run from a folder such as bin/Release/framework, whose parent names the
        // configuration. With --no-build, dotnet run must be pointed at a configuration that is
        // already built.
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        var project = Path.Combine(RepositoryRoot.Find(), "tools", "DevServer");
        using var process = Start("run", $"--project \"{project}\" -c {configuration} --no-build -- --port 0 --content out/server", viaDotnetRun: true);
        try
        {
            var (cdn, served) = await ReadBanner(process);
            Assert.Equal(Path.Combine(folder.Path, "out", "server"), served);
            using var client = new HttpClient();
            Assert.Equal("hi", await client.GetStringAsync(cdn + "hello.txt"));
        }
        finally
        {
            // dotnet run starts the server as a child of its own, so killing only the outer
            // process could leave the server running. The finally block does this after a failed
            // assertion too.
            process.Kill(entireProcessTree: true);
        }
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [GeneratedRegex(@"Content root: (\S+)")]
    private static partial Regex CdnLine();

    /// <summary>
    /// Reads line by line until the folder line, keeping the address from the earlier content root
    /// line; the address must therefore be printed first. If the output closes before that, the
    /// child's error text goes into the exception, and after 120 seconds the read is cancelled.
    /// </summary>
    private static async Task<(string Cdn, string Served)> ReadBanner(Process process)
    {
        string? cdn = null;
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        while (await process.StandardOutput.ReadLineAsync(limit.Token) is { } line)
        {
            if (CdnLine().Match(line) is { Success: true } match)
            {
                cdn = match.Groups[1].Value;
            }
            else if (line.StartsWith("Serving content from: ", StringComparison.Ordinal))
            {
                return (cdn!, line["Serving content from: ".Length..]);
            }
        }

        throw new InvalidOperationException("DevServer ended before its banner: " + await process.StandardError.ReadToEndAsync());
    }

    private Process Start(string target, string arguments, bool viaDotnetRun = false)
    {
        // A DLL path is quoted because it may contain spaces, while run is a dotnet command and
        // goes in as it is, followed by its own arguments.
        var start = new ProcessStartInfo("dotnet", viaDotnetRun ? target + " " + arguments : $"\"{target}\" {arguments}")
        {
            WorkingDirectory = folder.Path,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        return Process.Start(start)!;
    }

    private (int Code, string Output, string Error) RunToEnd(string arguments)
    {
        using var process = Start(Dll, arguments);
        // Both streams are read while the child runs. If they were read only after the wait, a
        // child that filled a pipe would block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("DevServer did not exit: " + arguments);
        }

        return (process.ExitCode, output.Result, error.Result);
    }
}
