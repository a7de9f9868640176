using System.Reflection;
using Engine;
using Engine.UI;

namespace Main;

/// <summary>Plays the click effect on every click of the button on the same object.</summary>
public class ButtonClickSound : Behaviour
{
    public const string CLIP_ASSET = "assets/res/audios/clips";
    public const string CLIP_PATH = "click";

    /// <summary>Logged once a run when the click effect cannot be loaded; the reason follows.</summary>
    public const string NO_CLICK_SOUND_LOG = "ButtonClickSound: clicks play no sound: ";

    public Button? button;

    /// <summary>
    /// Plays an effect clip (asset, path, loop). Defaults to the audio service's <c>AudioManager.PlaySound</c>,
    /// resolved on first use so this behaviour does not depend on the audio service's build order; does nothing
    /// while that service is absent. Tests replace it.
    /// </summary>
    internal static Action<string, string, bool> PlaySound { get; set; } = PlayThroughAudioManager;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        button?.OnClick.AddListener(() => PlaySound(CLIP_ASSET, CLIP_PATH, false));
    }

    private static MethodInfo? resolved;
    private static bool looked;
    private static bool warned;

    static ButtonClickSound() => EngineReset.Register(() => warned = false);

    private static void PlayThroughAudioManager(string asset, string path, bool loop)
    {
        if (!looked)
        {
            looked = true;
            resolved = typeof(ButtonClickSound).Assembly.GetType("AudioManager")?
                .GetMethod("PlaySound", BindingFlags.Public | BindingFlags.Static, [typeof(string), typeof(string), typeof(bool)]);
        }

        try
        {
            resolved?.Invoke(null, [asset, path, loop]);
        }
        catch (TargetInvocationException exception) when (exception.InnerException is InvalidOperationException missing)
        {
            // On a first start the loading screen's buttons are pressed before the update has fetched the clips'
            // bundle: the click still counts, it is only silent.
            if (!warned)
            {
                warned = true;
                Log.Warning(NO_CLICK_SOUND_LOG + missing.Message);
            }
        }
    }
}
