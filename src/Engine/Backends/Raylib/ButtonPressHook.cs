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
/// library's symbol table (the build keeps it). Where that is not possible the hook stays off and presses come from
/// Raylib's state alone, as before.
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

    private ButtonPressHook(Func<ButtonCallback, IntPtr> install)
    {
        callback = OnButton;
        var previousPointer = install(callback);
        previous = previousPointer == IntPtr.Zero ? null : Marshal.GetDelegateForFunctionPointer<ButtonCallback>(previousPointer);
    }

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

    private void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (action == PressAction && (uint)button < ButtonCount)
        {
            presses[button]++;
        }

        previous?.Invoke(window, button, action, mods);
    }
}
