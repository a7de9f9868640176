/// <summary>
/// Run by the runtime before the game's Main when DOTNET_STARTUP_HOOKS names this assembly: the demo's perf showcase
/// then measures the idle shop with a fresh <see cref="ShopProbe.ShopFrameProbe"/>. In a packaged game list it after
/// PackagedPlay.dll, whose resolver finds the demo's assembly beside both.
/// </summary>
internal static class StartupHook
{
    public static void Initialize() => Demo.ScriptedPlay.ShopProbe = () => new ShopProbe.ShopFrameProbe().Step;
}
