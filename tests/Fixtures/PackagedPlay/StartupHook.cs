using System.Runtime.CompilerServices;
using System.Runtime.Loader;

/// <summary>
/// Loaded by the runtime before the packaged player's Main when DOTNET_STARTUP_HOOKS names this assembly. The game's
/// own assemblies come from the package; what only the driver needs (the demo's scripted play) comes from beside
/// this file.
/// </summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        var folder = Path.GetDirectoryName(typeof(StartupHook).Assembly.Location)!;
        AssemblyLoadContext.Default.Resolving += (context, name) =>
        {
            var path = Path.Combine(folder, name.Name + ".dll");
            return File.Exists(path) ? context.LoadFromAssemblyPath(path) : null;
        };
        Attach();
    }

    // Kept out of Initialize so the resolver is in place before the demo's types are needed.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Attach() => PackagedPlay.ScriptedStart.Install();
}
