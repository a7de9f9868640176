using Engine;

namespace PackagedPlay;

/// <summary>Wraps the player's first scene so the demo's scripted play runs on top of the shell's boot.</summary>
public static class ScriptedStart
{
    /// <summary>A demo showcase to play on to and quit at; without it the run quits once the shop is playable.</summary>
    public const string ShowcaseVariable = "MYSTERYSHOP_SCRIPTED_PLAY";

    public const string QuitLog = "PackagedPlay: the shop is playable; quitting";

    public static void Install()
    {
        var showcase = Environment.GetEnvironmentVariable(ShowcaseVariable) is { Length: > 0 } name ? name : null;
        var shell = Player.StartScene.Builder;
        Player.StartScene.Builder = options =>
        {
            shell(options);
            Demo.ScriptedPlay.Attach(quitWhenDone: true, showcase);
            if (showcase is null)
            {
                var quitter = new SceneObject("QuitAtShop");
                SceneObject.DontDestroyOnLoad(quitter);
                quitter.AddComponent<QuitAtShop>();
            }
        };
    }
}
