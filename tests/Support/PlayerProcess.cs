using System.Diagnostics;

namespace TestSupport;

/// <summary>Finds (building once if needed) the player next to this test build and runs it as a process.</summary>
public static class PlayerProcess
{
    private static readonly Lazy<string> PlayerDll = new(Locate);

    /// <summary>The built player's assembly.</summary>
    public static string Dll => PlayerDll.Value;

    /// <summary>The built player's folder.</summary>
    public static string Folder => Path.GetDirectoryName(PlayerDll.Value)!;

    /// <summary>
    /// Runs the built player, or the <paramref name="player"/> DLL given (a copy of it elsewhere); under Xvfb on a
    /// virtual display of its own with a screen of <paramref name="xvfbScreen"/> pixels ("1280x800"; 1280x1024 when null).
    /// </summary>
    public static (int ExitCode, string Output, string Error) Run(string arguments, bool underXvfb = false, int timeoutSeconds = 120, string? player = null, string? xvfbScreen = null)
    {
        using var display = underXvfb ? VirtualDisplay.Start(xvfbScreen ?? "1280x1024") : null;
        using var process = Start(arguments, display, player: player);
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("Player did not exit: " + arguments);
        }

        return (process.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// Runs the built player until it prints a line holding <paramref name="wanted"/> (or ends, or the generous
    /// ceiling passes), then stops it: for runs that end on an event rather than after a count of frames, which a
    /// busy machine could spend before the event comes.
    /// </summary>
    public static (bool Found, string Output, string Error) RunUntil(string arguments, string wanted, int timeoutSeconds = 120)
    {
        using var process = Start(arguments);
        var error = process.StandardError.ReadToEndAsync();
        var output = new System.Text.StringBuilder();
        var reading = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                output.AppendLine(line);
                if (line.Contains(wanted, StringComparison.Ordinal))
                {
                    return true;
                }
            }

            return false;
        });
        var found = reading.Wait(TimeSpan.FromSeconds(timeoutSeconds)) && reading.Result;
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        reading.Wait();
        return (found, output.ToString(), error.Result);
    }

    /// <summary>
    /// Starts the player with its output and error redirected (read them, or it may block); the caller waits or kills,
    /// and stops the <paramref name="display"/> the window opens on (none: whatever DISPLAY the tests have) after.
    /// </summary>
    public static Process Start(string arguments, VirtualDisplay? display = null, IReadOnlyDictionary<string, string>? environment = null, string? player = null)
    {
        var dll = player ?? PlayerDll.Value;

        // One game per data folder: runs that name none get a folder of their own rather than the user's, gone
        // when the player ends.
        TempFolder? ownData = null;
        if (!arguments.Contains("--data-dir", StringComparison.Ordinal))
        {
            ownData = new TempFolder("player-test-data");
            arguments += " --data-dir \"" + ownData.Path + "\"";
        }

        var start = new ProcessStartInfo("dotnet", $"\"{dll}\" {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        display?.Apply(start);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        var process = Process.Start(start)!;
        if (ownData is not null)
        {
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) => ownData.Dispose();
            if (process.HasExited)
            {
                ownData.Dispose();
            }
        }

        return process;
    }

    private static string Locate()
    {
        // The test build's configuration (Debug/Release) is the folder two levels above the test binaries.
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        var root = RepositoryRoot.Find();
        var project = Path.Combine(root, "src", "Player", "Player.csproj");
        var dll = Path.Combine(root, "src", "Player", "bin", configuration, "net10.0", "Player.dll");
        if (!File.Exists(dll))
        {
            using var build = Process.Start(new ProcessStartInfo("dotnet", $"build \"{project}\" -c {configuration} -nologo -v q")
            {
                UseShellExecute = false,
            })!;
            build.WaitForExit();
        }

        return File.Exists(dll) ? dll : throw new FileNotFoundException("Player build missing", dll);
    }
}
