using System.Runtime.InteropServices;

namespace Engine.Backends;

/// <summary>
/// The part of the screen that windows may use, without the panels and task bars the desktop keeps: the window
/// manager's work area on X11, the system's on Windows, the whole screen where neither says.
/// </summary>
internal static partial class DesktopWorkArea
{
    private const uint SpiGetWorkArea = 0x0030;
    private const nuint AnyPropertyType = 0;

    /// <summary>The work area's size, never larger than <paramref name="screen"/> (the monitor the window is on).</summary>
    internal static (int Width, int Height) Within((int Width, int Height) screen)
    {
        try
        {
            var area = OperatingSystem.IsWindows() ? FromWindows() : OperatingSystem.IsLinux() ? FromX11() : null;
            if (area is { Width: > 0, Height: > 0 } known)
            {
                return (Math.Min(screen.Width, known.Width), Math.Min(screen.Height, known.Height));
            }
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X11 library (Wayland only) or an unusual system: the whole screen.
        }

        return screen;
    }

    private static (int Width, int Height)? FromWindows()
    {
        return SystemParametersInfoW(SpiGetWorkArea, 0, out var rect, 0) ? (rect.Right - rect.Left, rect.Bottom - rect.Top) : null;
    }

    private static (int Width, int Height)? FromX11()
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            return null;
        }

        try
        {
            var atom = XInternAtom(display, "_NET_WORKAREA", onlyIfExists: 1);
            if (atom == 0)
            {
                return null;
            }

            var status = XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, 0, AnyPropertyType,
                out _, out var format, out var items, out _, out var data);
            if (data == IntPtr.Zero)
            {
                return null;
            }

            try
            {
                // Format 32 comes as C longs: x, y, width, height of the first desktop.
                if (status != 0 || format != 32 || items < 4)
                {
                    return null;
                }

                var width = Marshal.ReadIntPtr(data, 2 * IntPtr.Size);
                var height = Marshal.ReadIntPtr(data, 3 * IntPtr.Size);
                return ((int)width, (int)height);
            }
            finally
            {
                _ = XFree(data);
            }
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Rect
    {
        public int Left;
        public int Top;
        public int Right;
        public int Bottom;
    }

    [LibraryImport("user32.dll", EntryPoint = "SystemParametersInfoW")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SystemParametersInfoW(uint action, uint param, out Rect rect, uint winIni);

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", EntryPoint = "XDefaultRootWindow")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", EntryPoint = "XInternAtom", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6", EntryPoint = "XGetWindowProperty")]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint requestedType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    [LibraryImport("libX11.so.6", EntryPoint = "XFree")]
    private static partial int XFree(IntPtr data);
}
