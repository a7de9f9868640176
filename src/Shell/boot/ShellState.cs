using System.Runtime.CompilerServices;
using Engine;

/// <summary>
/// Ends the shell's run whenever the engine is reset (a new host): the run's <see cref="ShellContext"/> goes, and the
/// next run starts from the compiled build settings.
/// </summary>
internal static class ShellState
{
#pragma warning disable CA2255 // The shell is loaded by hosts and tests alike; its reset must be registered before either resets the engine.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => EngineReset.Register(Reset);

    internal static void Reset()
    {
        ShellContext.End();

        // The engine's request limits and proxy choice follow the build settings: back to the compiled ones.
        BuildSettings.Current = new BuildSettings();
    }
}
