namespace HotFix_Project;

public static class GameEntry
{
    public static void GameStart() => Recorder.Record("GameStart");

    public static void OnApplicationQuit() => Recorder.Record("GameEntry.OnApplicationQuit");
}
