using System.Runtime.InteropServices;

namespace Engine.Backends;

/// <summary>
/// Linux's sound library prints some forty lines of its configuration search on a machine without a sound card,
/// before the audio device reports that it has none (which the audio system says in one line). Those lines are
/// dropped unless <see cref="ShowVariable"/> is set to 1.
/// </summary>
public static class SoundSystemMessages
{
    /// <summary>Environment variable that keeps the sound library's own messages on the console.</summary>
    public const string ShowVariable = "MYSTERYSHOP_SOUND_LOG";

    private const string SoundLibrary = "libasound.so.2";

    private static bool quieted;

    /// <summary>True when the sound library's messages are dropped.</summary>
    public static bool Quiet => quieted;

    /// <summary>Drops the sound library's messages from now on (before the audio device opens); nothing elsewhere than Linux.</summary>
    public static unsafe void QuietUnlessAsked()
    {
        if (quieted || !OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(ShowVariable) == "1")
        {
            return;
        }

        // The audio device loads the same library later and shares its handler.
        if (!NativeLibrary.TryLoad(SoundLibrary, out var library) || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export))
        {
            return;
        }

        var setHandler = (delegate* unmanaged<delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void>, int>)export;
        quieted = setHandler(&Drop) == 0;
    }

    // The library calls this with a format and its variable arguments; reading none of them is safe.
    [UnmanagedCallersOnly]
    private static void Drop(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }
}
