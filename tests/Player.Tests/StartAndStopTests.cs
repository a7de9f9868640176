/*
 * Launches real player processes and judges them by exit code, printed lines and reaction to a
 * signal. The longest test keeps one player on a data folder while others are refused it, ends
 * that player with SIGTERM, then starts one more to show the folder is free again. Another test
 * calls DataFolderLock in this process for the refusal texts and the release on dispose. The tests
 * that start players return early, and so pass, on systems they do not cover.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Isolation;
using TestSupport;

namespace Player.Tests;

/// <summary>How the player process starts and ends: one game per data folder, signals, no display.</summary>
[ParallelSafe]
public partial class StartAndStopTests
{
    /// <summary>
    /// Points the cloud configuration at port 1 of this machine, so the players started here ask no
    /// outside host for it.
    /// </summary>
    private const string Offline = "--cloud-config-url http://127.0.0.1:1/config";

    [Fact]
    public async Task ASecondPlayerOnTheSameDataFolderIsToldAndExitsWhileTheFirstPlaysOnAndEndsOnSigterm()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }

        using var folder = new TempFolder();
        var data = folder["data"];
        using var first = PlayerProcess.Start($"--headless --realtime --timeout 300 --data-dir \"{data}\" {Offline}");
        try
        {
            // Both pipes are drained while the player runs; a full pipe would block its next write
            // and stall the test.
            var error = first.StandardError.ReadToEndAsync();
            var output = new System.Text.StringBuilder();
            var started = new TaskCompletionSource();
            var reading = Task.Run(() =>
            {
                while (first.StandardOutput.ReadLine() is { } line)
                {
                    lock (output)
                    {
                        output.AppendLine(line);
                    }

                    if (line.StartsWith("Player start", StringComparison.Ordinal))
                    {
                        // TrySetResult, because SetResult would throw on a second matching line
                        // and end the reading loop.
                        started.TrySetResult();
                    }
                }
            });
            // The second player may start only once the first has printed its start line, or the
            // two would race for the folder and either could be the one refused.
            await started.Task.WaitAsync(TimeSpan.FromSeconds(120));

            var second = PlayerProcess.Run($"--headless --frames 5 --data-dir \"{data}\" {Offline}");
            Assert.Equal(Program.ExitStartFailed, second.ExitCode);
            Assert.Contains(string.Format(DataFolderLock.InUseMessage, Path.GetFullPath(data)), second.Error, StringComparison.Ordinal);
            Assert.DoesNotContain("Player start", second.Output, StringComparison.Ordinal);
            Assert.False(first.HasExited, "the first player ended when the second was refused");

            // In the window the reason goes up in the loading screen's alert (no console for a player who clicked an
            // icon), and nothing boots behind it.
            if (WindowFactAttribute.Missing([]) is null)
            {
                var shot = folder["refused.png"];
                var window = PlayerProcess.Run($"--frames 30 --screenshot \"{shot}\" --data-dir \"{data}\" {Offline}", underXvfb: true);
                Assert.True(window.ExitCode == Program.ExitStartFailed, $"exit {window.ExitCode}\n{window.Output}\n{window.Error}");
                Assert.Contains(string.Format(DataFolderLock.InUseMessage, Path.GetFullPath(data)), window.Error, StringComparison.Ordinal);
                // The size floor shows that a picture was written, not what is on it; with no file
                // at all, Length throws.
                Assert.True(new FileInfo(shot).Length > 10_000, "no picture of the refusal");
                Assert.DoesNotContain("Player start", window.Output, StringComparison.Ordinal);
            }

            // Zero means only that the signal was sent, so the exit is awaited separately.
            Assert.Equal(0, Kill(first.Id, Sigterm));
            await first.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            // The reader ends when the player's output closes; without this wait the closing
            // "Player end after" line could still be missing from the copied text.
            await reading.WaitAsync(TimeSpan.FromSeconds(30));
            var errors = await error;
            string printed;
            lock (output)
            {
                printed = output.ToString();
            }

            Assert.True(first.ExitCode == Program.ExitOk, $"exit {first.ExitCode}\n{printed}\n{errors}");
            Assert.Contains("Player: SIGTERM received, quitting", errors, StringComparison.Ordinal);
            Assert.Contains("Player end after", printed, StringComparison.Ordinal);

            // The hold went with the process: the folder takes the next player.
            var third = PlayerProcess.Run($"--headless --frames 5 --data-dir \"{data}\" {Offline}");
            Assert.True(third.ExitCode == Program.ExitOk, third.Error);
        }
        finally
        {
            // Reached with the player still running only when a step above failed; disposing a
            // Process does not end it, so it is killed here.
            if (!first.HasExited)
            {
                first.Kill(entireProcessTree: true);
                first.WaitForExit();
            }
        }
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsNamedWithTheReason()
    {
        using var folder = new TempFolder();
        var file = folder.Write("not-a-folder", "x");
        var lockAsFolder = folder["taken"];
        // A directory stands where the lock file belongs, which leads to the second reason below;
        // the first comes from a data path beneath a regular file.
        Directory.CreateDirectory(Path.Combine(lockAsFolder, DataFolderLock.FileName));

        foreach (var (data, reason) in new[] { (Path.Combine(file, "data"), "无法在这里建立文件"), (lockAsFolder, "没有写入权限") })
        {
            using var taken = DataFolderLock.TryTake(data, out var refusal);
            Assert.Null(taken);
            Assert.Equal(string.Format(DataFolderLock.UnwritableMessage, Path.GetFullPath(data), reason), refusal);
        }

        // Held and let go in one process: the next take succeeds.
        using (var held = DataFolderLock.TryTake(folder["free"], out _))
        {
            Assert.NotNull(held);
            // The hold counts within one process too: a second take returns null with a refusal
            // until the first is disposed.
            Assert.Null(DataFolderLock.TryTake(folder["free"], out var refusal));
            Assert.Contains("已经在运行了", refusal, StringComparison.Ordinal);
        }

        using var again = DataFolderLock.TryTake(folder["free"], out _);
        Assert.NotNull(again);
    }

    [Fact]
    public async Task WithoutADisplayTheWindowPlayerSaysSoInOneLineAndExitsThree()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // No DISPLAY at all, and one that names a server nobody runs.
        var unused = Enumerable.Range(900, 50).First(n => !File.Exists("/tmp/.X11-unix/X" + n));
        // The number is the first from 900 to 949 without a socket file: normally :900, or :901 if
        // X900 exists. First throws when all fifty are taken.
        foreach (var display in new[] { string.Empty, ":" + unused })
        {
            using var process = PlayerProcess.Start($"--frames 5 {Offline}", environment: new Dictionary<string, string> { ["DISPLAY"] = display });
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            try
            {
                await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));
            }
            finally
            {
                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                }
            }

            var errors = await error;
            var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(process.ExitCode == Program.ExitStartFailed, $"DISPLAY={display}: exit {process.ExitCode}\n{await output}\n{errors}");
            // Blank lines were dropped by the split, so a stack trace or a second message on the
            // error stream fails here.
            var line = Assert.Single(lines);
            Assert.Contains("No display to open the window on", line, StringComparison.Ordinal);
            Assert.Contains("xvfb-run -a", line, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The number of SIGTERM on Linux and macOS, the systems on which the test sending it runs.
    /// </summary>
    private const int Sigterm = 15;

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a process cannot handle, so a polite SIGTERM needs
    /// the C library's own call.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
