using Engine;

namespace HotFix_Project;

/// <summary>The shell's entry into the game: called once after the assembly is loaded, and at quit.</summary>
public static class GameEntry
{
    public const string START_LOG = "[Game] - GameStart";

    public static void GameStart()
    {
        Log.Info(START_LOG);
        if (CoroutineMgr.Instance is { } runner)
        {
            runner.DoCoroutine(FirstScreen.Open());
        }
        else
        {
            Log.Error("[Game] - no routine runner; nothing to start");
        }
    }

    public static void OnApplicationQuit() => Log.Info("[Game] - quit");
}
