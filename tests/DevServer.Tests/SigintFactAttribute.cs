using System.Diagnostics;

namespace Shell.Tests.DevServerTests;

/// <summary>
/// A fact that sends SIGINT to a child process. A test run started from a shell's background job ignores SIGINT,
/// and its children inherit that; the child then gets the default back through `env --default-signal`, and the
/// fact is skipped, saying why, only where that cannot be done.
/// </summary>
public sealed class SigintFactAttribute : FactAttribute
{
    private static readonly Lazy<bool> IgnoredHere = new(ReadIgnored);
    private static readonly Lazy<bool> EnvResets = new(CanEnvReset);

    public SigintFactAttribute()
    {
        if (OperatingSystem.IsWindows())
        {
            Skip = "SIGINT is a POSIX signal";
        }
        else if (Ignored && !EnvResets.Value)
        {
            Skip = "this test run ignores SIGINT (it was started from a background job) and `env --default-signal` (coreutils 9 or later) is missing to give a child the default back";
        }
    }

    /// <summary>True when this process ignores SIGINT, so every child it starts would too.</summary>
    public static bool Ignored => IgnoredHere.Value;

    private static bool ReadIgnored()
    {
        const int SIGINT = 2;
        var status = "/proc/self/status";
        if (!File.Exists(status))
        {
            return false;
        }

        var line = File.ReadLines(status).FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null
            && ulong.TryParse(line["SigIgn:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var mask)
            && (mask & (1UL << (SIGINT - 1))) != 0;
    }

    private static bool CanEnvReset()
    {
        try
        {
            using var env = Process.Start(new ProcessStartInfo("env", "--default-signal=INT true") { UseShellExecute = false, RedirectStandardError = true })!;
            env.StandardError.ReadToEnd();
            return env.WaitForExit(TimeSpan.FromSeconds(30)) && env.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
