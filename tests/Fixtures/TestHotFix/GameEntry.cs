namespace HotFix_Project;

public static class GameEntry
{
    /// <summary>Set through the host's app context to stand for a broken build of the game code.</summary>
    public const string BrokenStartSwitch = "HotFix_Project.GameStartThrows";

    public static void GameStart()
    {
        Recorder.Record("GameStart");
        if (AppContext.GetData(BrokenStartSwitch) is true)
        {
            throw new InvalidOperationException("broken GameStart");
        }
    }

    public static void OnApplicationQuit() => Recorder.Record("GameEntry.OnApplicationQuit");
}
