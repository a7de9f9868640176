using Engine;

namespace PackagedPlay;

/// <summary>Quits a few frames after the scripted play saw the playable shop, so its drawing has run.</summary>
public sealed class QuitAtShop : Behaviour
{
    private const int FramesAtShop = 30;
    private int frames;

    protected override void Update()
    {
        if (Demo.ScriptedPlay.ShopSeconds > 0 && ++frames == FramesAtShop)
        {
            Log.Info(ScriptedStart.QuitLog);
            Application.Quit();
        }
    }
}
