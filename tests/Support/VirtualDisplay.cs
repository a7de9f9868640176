using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace TestSupport;

/// <summary>
/// A virtual X server of its own for a window run: Xvfb picks a free display number itself (-displayfd, so runs
/// started at the same moment never pick the same one, as xvfb-run's search for a free number can), listens on no
/// TCP port, admits only clients holding the cookie of its own authority file and never resets between clients. <see cref="Apply"/> hands the
/// display to a child process; disposing stops the server and removes the file.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    /// <summary>The packages a window run needs: the server and Mesa's software OpenGL.</summary>
    public const string Packages = "xvfb libgl1-mesa-dri libglx-mesa0";

    private const int Sigterm = 15;
    private static readonly TimeSpan Ceiling = TimeSpan.FromSeconds(60);

    private readonly Process server;
    private readonly StringBuilder printed = new();
    private readonly string folder;
    private bool disposed;

    private VirtualDisplay(Process server, string folder, string authority)
    {
        this.server = server;
        this.folder = folder;
        AuthorityFile = authority;
    }

    /// <summary>Why a window run cannot happen here (Xvfb is not installed, or not on Linux), or null when it can.</summary>
    public static string? Missing => !OperatingSystem.IsLinux()
        ? "a virtual X server needs Linux"
        : OnPath("Xvfb") ? null : "Xvfb is not installed (apt-get install " + Packages + ")";

    /// <summary>The display's name for DISPLAY (":12").</summary>
    public string Name { get; private set; } = string.Empty;

    /// <summary>The authority file clients need (XAUTHORITY).</summary>
    public string AuthorityFile { get; }

    /// <summary>The display's number.</summary>
    public int Number => int.Parse(Name.AsSpan(1), CultureInfo.InvariantCulture);

    /// <summary>
    /// Starts a server with one screen of <paramref name="screen"/> pixels ("1280x1024") at 24-bit colour and waits
    /// (a generous ceiling: the machine may be busy) until it has a display number.
    /// </summary>
    public static VirtualDisplay Start(string screen = "1280x1024")
    {
        if (!ScreenPattern().IsMatch(screen))
        {
            throw new ArgumentException($"\"{screen}\" is not a screen size such as 1280x1024.", nameof(screen));
        }

        if (Missing is { } missing)
        {
            throw new InvalidOperationException(missing);
        }

        var folder = Directory.CreateTempSubdirectory("virtual-display-").FullName;
        var authority = Path.Combine(folder, "Xauthority");
        File.WriteAllBytes(authority, WildcardCookie(RandomNumberGenerator.GetBytes(16)));

        // -displayfd 1: the chosen number comes on standard output, the server's own messages on standard error.
        // -noreset: by default the server resets when its last client leaves, and a client connecting during the
        // reset is refused; a player that probes the display and then opens its window is such a client.
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "-displayfd", "1", "-nolisten", "tcp", "-noreset", "-auth", authority, "-screen", "0", screen + "x24" })
        {
            start.ArgumentList.Add(argument);
        }

        var server = Process.Start(start)!;
        var display = new VirtualDisplay(server, folder, authority);
        var number = server.StandardOutput.ReadLineAsync();
        _ = Task.Run(() =>
        {
            while (server.StandardError.ReadLine() is { } line)
            {
                lock (display.printed)
                {
                    display.printed.AppendLine(line);
                }
            }
        });

        string? line;
        try
        {
            line = number.Wait(Ceiling) ? number.Result : null;
        }
        catch (AggregateException)
        {
            line = null;
        }

        if (!int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out var chosen))
        {
            display.Dispose();
            throw new InvalidOperationException("Xvfb gave no display number within " + Ceiling.TotalSeconds + " s: " + display.Printed);
        }

        display.Name = ":" + chosen.ToString(CultureInfo.InvariantCulture);
        return display;
    }

    /// <summary>Points the child process at this display (DISPLAY and XAUTHORITY).</summary>
    public void Apply(ProcessStartInfo start)
    {
        ArgumentNullException.ThrowIfNull(start);
        start.Environment["DISPLAY"] = Name;
        start.Environment["XAUTHORITY"] = AuthorityFile;
    }

    /// <summary>DISPLAY and XAUTHORITY for this display, for helpers that take an environment.</summary>
    public Dictionary<string, string> Environment() => new()
    {
        ["DISPLAY"] = Name,
        ["XAUTHORITY"] = AuthorityFile,
    };

    /// <summary>Stops the server (SIGTERM, so it removes its lock and socket; killed past the ceiling) and removes its file.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        try
        {
            if (!server.HasExited)
            {
                _ = Kill(server.Id, Sigterm);
                if (!server.WaitForExit(Ceiling))
                {
                    server.Kill();
                    server.WaitForExit();
                }
            }
        }
        catch (InvalidOperationException)
        {
            // The server had already gone.
        }

        server.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind is harmless.
        }
    }

    private string Printed
    {
        get
        {
            lock (printed)
            {
                return printed.ToString();
            }
        }
    }

    /// <summary>
    /// One authority entry for any address and display number (the number is chosen only once the server runs):
    /// family, address, number, protocol name and cookie, each a big-endian length and its bytes.
    /// </summary>
    private static byte[] WildcardCookie(byte[] cookie)
    {
        const ushort FamilyWild = 0xFFFF;
        using var stream = new MemoryStream();
        void Counted(byte[] bytes)
        {
            stream.WriteByte((byte)(bytes.Length >> 8));
            stream.WriteByte((byte)bytes.Length);
            stream.Write(bytes);
        }

        stream.WriteByte(FamilyWild >> 8);
        stream.WriteByte(FamilyWild & 0xFF);
        Counted([]);
        Counted([]);
        Counted(Encoding.ASCII.GetBytes("MIT-MAGIC-COOKIE-1"));
        Counted(cookie);
        return stream.ToArray();
    }

    private static bool OnPath(string tool) => (System.Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Any(dir => File.Exists(Path.Combine(dir, tool)));

    [GeneratedRegex(@"^[1-9]\d{1,4}x[1-9]\d{1,4}$")]
    private static partial Regex ScreenPattern();

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
