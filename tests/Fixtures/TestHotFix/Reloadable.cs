using System.Collections;
using Engine;
using Engine.Json;
using Engine.Tweening;
using Engine.UI;

namespace HotFix_Project;

/// <summary>Ties the game code to the shell the ways a game does, so a swap has to let go of each of them.</summary>
public static class Reloadable
{
    public const string HolderName = "ReloadableHolder";

    public static void Bind()
    {
        // A screen of the game's own: a plain parent, a button whose handler is game code below it.
        var holder = new SceneObject(HolderName);
        var button = new SceneObject("ReloadableButton");
        button.Transform.SetParent(holder.Transform);
        button.AddComponent<Button>().OnClick.AddListener(() => Recorder.Record("click"));
        CoroutineMgr.Instance!.DoCoroutine(Forever());
        AdsPlugin.AdsCallbackAction = (shown, price, clicked) => Recorder.Record("ad");
        var value = 0f;
        Tweens.To(() => value, v => value = v, 1f, 1000f);

        // The JSON library caches the contract and the attributes of every type it meets.
        var saved = JsonMapper.ToObject<ReloadableSave>(JsonMapper.ToJson(new ReloadableSave { name = "round trip" }));
        Recorder.Record("json " + saved?.name);
    }

    public sealed class ReloadableSave
    {
        public string name = string.Empty;
    }

    private static IEnumerator Forever()
    {
        while (true)
        {
            Recorder.Record("tick");
            yield return null;
        }
    }
}
