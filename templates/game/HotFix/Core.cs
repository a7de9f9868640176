namespace HotFix_Project;

/// <summary>Frame and application events forwarded by the shell's game loop.</summary>
public static class Core
{
    public static void LogicUpdate(float deltaTime) => FirstScreen.Tick(deltaTime);

    public static void DoLateUpdate(float deltaTime)
    {
    }

    public static void LogicSecondUpdate()
    {
    }

    public static void OnApplicationFocus(bool focus)
    {
    }

    public static void OnApplicationPause(bool pause)
    {
    }

    public static void OnApplicationQuit()
    {
    }
}
