using System.Runtime.CompilerServices;

/// <summary>
/// Run by the runtime before the game's Main when DOTNET_STARTUP_HOOKS names this assembly: the demo's perf showcase
/// then measures the idle shop with a fresh <see cref="ShopProbe.ShopFrameProbe"/>. In a packaged game list it after
/// PackagedPlay.dll, whose resolver finds the demo's assembly beside both.
/// </summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        try
        {
            Attach();
        }
        catch (IOException)
        {
            // The variable reaches every .NET process the game starts as well (the demo's child builds of the hot-fix
            // project), where there is no demo to attach to: those run as if it were not set.
        }
    }

    // Kept out of Initialize so a missing demo assembly fails here, where Initialize can catch it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Attach() => Demo.ScriptedPlay.ShopProbe = () => new ShopProbe.ShopFrameProbe().Step;
}
