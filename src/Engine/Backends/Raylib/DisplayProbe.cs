using System.Runtime.InteropServices;

namespace Engine.Backends;

/// <summary>
/// Tells, before the window library starts, whether there is a display to open a window on. Without one the
/// library only warns and the next call into it crashes the process, so the host must not get that far.
/// </summary>
public static class DisplayProbe
{
    /// <summary>The one line printed when there is no display.</summary>
    public const string NoDisplayMessage = "No display to open the window on ({0}); on a server run it under `xvfb-run -a`, or pass --headless.";

    private const string X11Library = "libX11.so.6";

    /// <summary>Why no window can be opened here, or null when a display answers (or cannot be asked, as on Windows and macOS).</summary>
    public static unsafe string? Missing()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return Format("DISPLAY is not set");
        }

        // Without the X client library here, the window library cannot use X either; let it report that itself.
        if (!NativeLibrary.TryLoad(X11Library, out var library))
        {
            return null;
        }

        try
        {
            var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(library, "XOpenDisplay");
            var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(library, "XCloseDisplay");
            var connection = open(IntPtr.Zero);
            if (connection == IntPtr.Zero)
            {
                return Format("DISPLAY=" + display + " does not answer");
            }

            close(connection);
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static string Format(string reason) => string.Format(System.Globalization.CultureInfo.InvariantCulture, NoDisplayMessage, reason);
}
