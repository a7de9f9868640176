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
    internal static Action<string, string, bool> PlaySound
    {
        get => ShellContext.Current.State<WidgetState>().PlayClickSound ?? PlayThroughAudioManager;
        set => ShellContext.Current.State<WidgetState>().PlayClickSound = value;
    }

    protected override void Awake()
    {
        button = GetComponent<Button>();
        button?.OnClick.AddListener(() => PlaySound(CLIP_ASSET, CLIP_PATH, false));
    }

    private static readonly MethodInfo? Resolved = typeof(ButtonClickSound).Assembly.GetType("AudioManager")?
        .GetMethod("PlaySound", BindingFlags.Public | BindingFlags.Static, [typeof(string), typeof(string), typeof(bool)]);

    private static void PlayThroughAudioManager(string asset, string path, bool loop)
    {
        try
        {
            Resolved?.Invoke(null, [asset, path, loop]);
        }
        catch (TargetInvocationException exception) when (exception.InnerException is InvalidOperationException missing)
        {
            // On a first start the loading screen's buttons are pressed before the update has fetched the clips'
            // bundle: the click still counts, it is only silent.
            if (ShellContext.Current.State<WidgetState>() is { ClickSoundWarned: false } state)
            {
                state.ClickSoundWarned = true;
                Log.Warning(NO_CLICK_SOUND_LOG + missing.Message);
            }
        }
    }
}
