using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine.Backends;

/// <summary>
/// Counts the pointer's button presses as the window system delivers them. Raylib keeps only each button's state, so
/// a press and release that arrive in the same poll (a touchpad tap, a quick click) leave no trace in it; this hook
/// sits in front of Raylib's own button callback, counts each press and passes the event on unchanged.
/// </summary>
/// <remarks>
/// The window library inside Raylib's native build is not exported; on Linux its functions are found through the
/// library's symbol table (the build keeps it); on Windows the window's message procedure is subclassed instead (the
/// presses are counted as the messages arrive, then handed to the window library's procedure). Elsewhere (macOS) the
/// hook stays off and presses come from Raylib's state alone.
/// </remarks>
internal sealed class ButtonPressHook
{
    internal const string UnavailableLog = "[Input] - quick clicks within one frame are not seen on this platform: ";

    private const int ButtonCount = InputSnapshot.MouseButtons;
    private const int PressAction = 1;

    private static ButtonPressHook? installed;

    private readonly int[] presses = new int[ButtonCount];
    private readonly ButtonCallback callback;
    private readonly ButtonCallback? previous;

    // Windows: the window's message procedure, subclassed; the window library's own runs after ours.
    private readonly WindowProcedure? procedure;
    private readonly IntPtr previousProcedure;

    private ButtonPressHook(Func<ButtonCallback, IntPtr> install)
    {
        callback = OnButton;
        var previousPointer = install(callback);
        previous = previousPointer == IntPtr.Zero ? null : Marshal.GetDelegateForFunctionPointer<ButtonCallback>(previousPointer);
    }

    private ButtonPressHook(IntPtr window)
    {
        callback = OnButton;
        procedure = OnMessage;
        previousProcedure = SetWindowLongPtrW(window, WindowProcedureIndex, Marshal.GetFunctionPointerForDelegate(procedure));
    }

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate IntPtr WindowProcedure(IntPtr window, uint message, IntPtr wParam, IntPtr lParam);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ButtonCallback(IntPtr window, int button, int action, int mods);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetCurrentContext();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr SetButtonCallback(IntPtr window, IntPtr callback);

    /// <summary>The hook of the open window, or null when it could not be installed.</summary>
    internal static ButtonPressHook? Current => installed;

    /// <summary>Installs the hook on the current window; call once the window is open. Logs once when it cannot.</summary>
    internal static void Install()
    {
        installed = null;
        var reason = TryInstall(out var hook);
        installed = hook;
        if (hook is null)
        {
            Log.Debug(UnavailableLog + reason);
        }
    }

    /// <summary>Forgets the hook (the window closed; its callbacks went with it).</summary>
    internal static void Uninstall() => installed = null;

    /// <summary>How many presses of <paramref name="button"/> arrived since the last call, and resets the count.</summary>
    internal int TakePresses(int button)
    {
        if ((uint)button >= ButtonCount)
        {
            return 0;
        }

        var count = presses[button];
        presses[button] = 0;
        return count;
    }

    private static string? TryInstall(out ButtonPressHook? hook)
    {
        hook = null;
        if (OperatingSystem.IsWindows())
        {
            return TryInstallOnWindows(out hook);
        }

        if (!OperatingSystem.IsLinux())
        {
            return "no symbol table to find the window library in";
        }

        try
        {
            var library = LoadedLibraryPath("libraylib.so");
            if (library is null)
            {
                return "the Raylib library is not mapped";
            }

            var symbols = ElfSymbols.Read(library, ["InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback"]);
            if (symbols.Count < 3)
            {
                return "the window library's functions are not in " + library;
            }

            var handle = NativeLibrary.Load(library);
            var bias = NativeLibrary.GetExport(handle, "InitWindow") - (nint)symbols["InitWindow"];
            var getContext = Marshal.GetDelegateForFunctionPointer<GetCurrentContext>(bias + (nint)symbols["glfwGetCurrentContext"]);
            var setCallback = Marshal.GetDelegateForFunctionPointer<SetButtonCallback>(bias + (nint)symbols["glfwSetMouseButtonCallback"]);
            var window = getContext();
            if (window == IntPtr.Zero)
            {
                return "no current window";
            }

            hook = new ButtonPressHook(callback => setCallback(window, Marshal.GetFunctionPointerForDelegate(callback)));
            return null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or DllNotFoundException
            or EntryPointNotFoundException or BadImageFormatException or TargetInvocationException)
        {
            return exception.Message;
        }
    }

    private static string? TryInstallOnWindows(out ButtonPressHook? hook)
    {
        hook = null;
        try
        {
            var window = GetWindowHandle();
            if (window == IntPtr.Zero)
            {
                return "no window handle";
            }

            var installing = new ButtonPressHook(window);
            if (installing.previousProcedure == IntPtr.Zero)
            {
                return "the window's message procedure could not be replaced";
            }

            hook = installing;
            return null;
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return exception.Message;
        }
    }

    private static string? LoadedLibraryPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash >= 0 && line.EndsWith("/" + fileName, StringComparison.Ordinal))
            {
                return line[slash..];
            }
        }

        return null;
    }

    private IntPtr OnMessage(IntPtr window, uint message, IntPtr wParam, IntPtr lParam)
    {
        var button = message switch
        {
            LeftButtonDown or LeftButtonDoubleClick => 0,
            RightButtonDown or RightButtonDoubleClick => 1,
            MiddleButtonDown or MiddleButtonDoubleClick => 2,
            _ => -1,
        };
        if (button >= 0)
        {
            presses[button]++;
        }

        return CallWindowProcW(previousProcedure, window, message, wParam, lParam);
    }

    private void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (action == PressAction && (uint)button < ButtonCount)
        {
            presses[button]++;
        }

        previous?.Invoke(window, button, action, mods);
    }

    private const int WindowProcedureIndex = -4;
    private const uint LeftButtonDown = 0x0201;
    private const uint LeftButtonDoubleClick = 0x0203;
    private const uint RightButtonDown = 0x0204;
    private const uint RightButtonDoubleClick = 0x0206;
    private const uint MiddleButtonDown = 0x0207;
    private const uint MiddleButtonDoubleClick = 0x0209;

    // Raylib's own export: the native window (HWND on Windows).
    [DllImport("raylib", EntryPoint = "GetWindowHandle", CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr GetWindowHandle();

    [DllImport("user32.dll", EntryPoint = "SetWindowLongPtrW")]
    private static extern IntPtr SetWindowLongPtrW(IntPtr window, int index, IntPtr value);

    [DllImport("user32.dll", EntryPoint = "CallWindowProcW")]
    private static extern IntPtr CallWindowProcW(IntPtr previous, IntPtr window, uint message, IntPtr wParam, IntPtr lParam);
}
