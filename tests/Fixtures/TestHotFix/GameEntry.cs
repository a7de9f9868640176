namespace HotFix_Project;

public static class GameEntry
{
    /// <summary>
    /// Set in the environment of a player process (which no test can reach through the script domain): the game
    /// starts the launch sequence at once and quits when it is done.
    /// </summary>
    public const string LaunchAtStartVariable = "TEST_HOTFIX_LAUNCH_AT_START";

    public static void GameStart()
    {
        Recorder.Record("GameStart");
        if (Environment.GetEnvironmentVariable(LaunchAtStartVariable) == "1")
        {
            Assets.LaunchThenQuit();
        }
    }

    public static void OnApplicationQuit() => Recorder.Record("GameEntry.OnApplicationQuit");
}
