namespace HotFix_Project;

public static class GameEntry
{
    /// <summary>
    /// Set in the environment of a player process (which no test can reach through the script domain): the game
    /// starts the launch sequence at once and quits when it is done.
    /// </summary>
    public const string LaunchAtStartVariable = "TEST_HOTFIX_LAUNCH_AT_START";

    /// <summary>Set through the host's app context to stand for a broken build of the game code.</summary>
    public const string BrokenStartSwitch = "HotFix_Project.GameStartThrows";

    public static void GameStart()
    {
        Recorder.Record("GameStart");
        if (AppContext.GetData(BrokenStartSwitch) is true)
        {
            throw new InvalidOperationException("broken GameStart");
        }

        if (Environment.GetEnvironmentVariable(LaunchAtStartVariable) == "1")
        {
            Assets.LaunchThenQuit();
        }
    }

    public static void OnApplicationQuit() => Recorder.Record("GameEntry.OnApplicationQuit");
}
