using System.Runtime.CompilerServices;
using Engine;

/// <summary>
/// Puts the compiled build settings' engine-wide values back in force whenever the engine is reset (a new host). The
/// runs themselves need no reset: each host's <see cref="ShellContext"/> begins with the host and ends with it, and
/// that of the calls made while no host runs ends as the engine reset starts the detached engine context afresh.
/// </summary>
internal static class ShellState
{
#pragma warning disable CA2255 // The shell is loaded by hosts and tests alike; its reset must be registered before either resets the engine.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => EngineReset.Register(Reset);

    internal static void Reset()
    {
        // The engine's request limits and proxy choice follow the build settings: back to the compiled ones. No run's
        // settings are written here: the reset runs in whatever context the new host is created from, which may be
        // another live host's; a new run reads the compiled settings on first use.
        BuildSettings.Apply(new BuildSettings());
    }
}
