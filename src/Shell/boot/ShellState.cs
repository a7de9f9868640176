/*
 * Hands the engine one callback as the module loads; each engine reset then clears the static
 * state that would otherwise carry over into the next start.
 */
using System.Runtime.CompilerServices;
using Engine;

/// <summary>Returns the shell's process-wide state to that of a fresh start whenever the engine is reset.</summary>
internal static class ShellState
{
#pragma warning disable CA2255 // The shell is loaded by hosts and tests alike; its reset must be registered before either resets the engine.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => EngineReset.Register(Reset);

    internal static void Reset()
    {
        HotFixManager.ResetStatics();
        GameMain.ResetStatics();
        NetWorkManager.reqQueue = [];
        NetWorkManager.processingReq = null;
        // Drops only the reference, without destroying the screen; LoadingUI's static operations
        // do nothing until another screen's Awake sets it.
        LoadingUI.Instance = null;
        Utils.ResetStatics();
        LanguageAdapter.ResetStatics();
        BuildinLanguageAdapter.ResetStatics();
        BuildSettings.Current = new BuildSettings();
        FlyBurst.Random = new();
    }
}
