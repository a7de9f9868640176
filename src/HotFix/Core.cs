/*
 * Relays ticks to Game, which ignores them until its screen exists, and turns focus loss, pause
 * and quit into flushed saves.
 */
namespace HotFix_Project;

/// <summary>Frame and application events forwarded by the shell's game loop.</summary>
public static class Core
{
    public static void LogicUpdate(float deltaTime) => Game.Update(deltaTime);

    public static void DoLateUpdate(float deltaTime)
    {
    }

    /// <summary>
    /// Game counts these calls as seconds, so the call rate sets its timing: ten without a save
    /// trigger an autosave.
    /// </summary>
    public static void LogicSecondUpdate() => Game.SecondUpdate();

    public static void OnApplicationFocus(bool focus)
    {
        if (!focus)
        {
            Game.Save(flush: true);
        }
    }

    public static void OnApplicationPause(bool pause)
    {
        if (pause)
        {
            Game.Save(flush: true);
        }
    }

    public static void OnApplicationQuit() => Game.Save(flush: true);
}
