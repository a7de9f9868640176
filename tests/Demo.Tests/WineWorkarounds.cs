using System.Diagnostics;
using Newtonsoft.Json.Linq;

namespace Demo.Tests;

/// <summary>
/// Runs the unpacked Windows game under Wine 8 in a prefix of its own. Three workarounds for Wine's faults, none
/// the game's: no write-xor-execute double mapping (it crashes the finalizer of dynamic methods), reflection calls
/// emitted rather than interpreted (an exception through an interpreted one breaks the next), and unmanaged X
/// windows (no 2 s wait at quit, no frame clipped by a lower screen). Every run has a ceiling and is killed with
/// its children past it; <see cref="Stop"/> ends the prefix's server and everything it started.
/// </summary>
internal sealed class WineWorkarounds(string prefix, string game)
{
    private static readonly TimeSpan Ceiling = TimeSpan.FromMinutes(3);

    /// <summary>The runtime option of the second workaround, set in the unpacked game only (the archive stays as shipped).</summary>
    public static void ForceEmitInvoke(string runtimeConfig)
    {
        var config = JObject.Parse(File.ReadAllText(runtimeConfig));
        var options = (JObject)config["runtimeOptions"]!;
        if (options["configProperties"] is not JObject properties)
        {
            options["configProperties"] = properties = [];
        }

        properties["Switch.System.Reflection.ForceEmitInvoke"] = true;
        File.WriteAllText(runtimeConfig, config.ToString());
    }

    /// <summary>A Linux path as Wine's Windows programs name it (drive Z: is the root).</summary>
    public static string WindowsPath(string path) => "Z:" + Path.GetFullPath(path).Replace('/', '\\');

    /// <summary>Makes the prefix (without the prompts for Wine's own .NET and browser) and sets unmanaged X windows.</summary>
    public void Boot()
    {
        Check(Execute(["wineboot", "-i"], new() { ["WINEDLLOVERRIDES"] = "mscoree,mshtml=" }), "wineboot");
        Check(Execute(["wine", "reg", "add", @"HKCU\Software\Wine\X11 Driver", "/v", "Managed", "/t", "REG_SZ", "/d", "N", "/f"]), "wine reg add");
        WaitForServer();
    }

    /// <summary>Runs the game's <paramref name="command"/> under wine in the game's folder, in a window on <paramref name="display"/> when given.</summary>
    public (int Code, string Output) Run(IReadOnlyList<string> command, VirtualDisplay? display = null)
    {
        var environment = display?.Environment() ?? [];
        environment["DOTNET_EnableWriteXorExecute"] = "0";
        environment["DOTNET_STARTUP_HOOKS"] = WindowsPath(Path.Combine(AppContext.BaseDirectory, "PackagedPlay.dll"));
        return Execute(["wine", .. command], environment);
    }

    /// <summary>Waits until the prefix's server (and the Wine desktop of the last run) has gone.</summary>
    public void WaitForServer() => Execute(["wineserver", "-w"]);

    /// <summary>Ends the prefix's server and every Wine process of it.</summary>
    public void Stop() => Execute(["wineserver", "-k"]);

    private static void Check((int Code, string Output) run, string what)
    {
        if (run.Code != 0)
        {
            throw new InvalidOperationException(what + " failed with " + run.Code + ":\n" + run.Output);
        }
    }

    private (int Code, string Output) Execute(IReadOnlyList<string> command, Dictionary<string, string>? environment = null)
    {
        // timeout(1) kills the whole run, Wine's processes with it, past the ceiling (and with SIGKILL 5 s later).
        var start = new ProcessStartInfo("timeout", ["-k", "5", ((int)Ceiling.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture), .. command])
        {
            WorkingDirectory = game,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["WINEPREFIX"] = prefix;
        start.Environment["WINEDEBUG"] = "-all";
        foreach (var (key, value) in environment ?? [])
        {
            start.Environment[key] = value;
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Ceiling + TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
