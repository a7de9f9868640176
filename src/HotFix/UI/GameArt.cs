using AB;
using Engine;
using Engine.Audio;
using Engine.Rendering;

namespace HotFix_Project;

/// <summary>
/// The game's own art and sounds from the downloaded bundles (made by tools/ArtGenerator), loaded once and kept.
/// A missing asset gives none, and callers draw a plain shape instead, so a broken download never stops play.
/// </summary>
internal static class GameArt
{
    public const string ICONS = "Res/Art/Icons/";
    public const string STREET = "Res/Art/Street/";
    public const string BACKDROP = "Res/Art/Shop/backdrop";
    public const string MUSIC = "Res/Audios/Music/shop";
    public const string CLIPS_BUNDLE = Main.ButtonClickSound.CLIP_ASSET;
    public const string COIN_SOUND = "coin";
    public const string SCRATCH_SOUND = "scratch";
    public const string PRIZE_SOUND = "prize";
    public const string SOUND_FAILED_LOG = "[Game] - sound unavailable: ";
    public const string ART_FAILED_LOG = "[Game] - art unavailable: ";

    /// <summary>The longest the shop waits for its preloaded art before it loads the rest itself (each picture decodes in well under a tenth of a second).</summary>
    public const float PRELOAD_SECONDS = 0.5f;

    private static readonly Dictionary<string, Sprite?> icons = [];
    private static readonly Dictionary<string, Sprite?> street = [];

    public static Sprite? Icon(string name)
    {
        if (!icons.TryGetValue(name, out var sprite))
        {
            sprite = Load<Sprite>(ICONS + name);
            icons[name] = sprite;
        }

        return sprite;
    }

    /// <summary>A picture of the street (backdrop, decorations, door, customers) by file name.</summary>
    public static Sprite? Street(string name)
    {
        if (!street.TryGetValue(name, out var sprite))
        {
            sprite = Load<Sprite>(STREET + name);
            street[name] = sprite;
        }

        return sprite;
    }

    /// <summary>The shop screen's backdrop, drawn at the window's size; none if the bundle is missing.</summary>
    public static Sprite? Backdrop() => Load<Sprite>(BACKDROP);

    /// <summary>A screen's template from the downloaded bundles (instantiate it; never activate it), or none.</summary>
    public static SceneObject? Template(string path) => Load<SceneObject>(path);

    /// <summary>Plays an effect from the clips bundle; a clip that cannot be had is logged once per play, never thrown.</summary>
    public static void PlaySound(string clip)
    {
        try
        {
            AudioManager.PlaySound(CLIPS_BUNDLE, clip, false);
        }
        catch (InvalidOperationException exception)
        {
            Log.Warning(SOUND_FAILED_LOG + exception.Message);
        }
    }

    /// <summary>Starts the shop's music (nothing while music is off).</summary>
    public static void PlayMusic()
    {
        try
        {
            AudioManager.PlayBgm(MUSIC);
        }
        catch (InvalidOperationException exception)
        {
            Log.Warning(SOUND_FAILED_LOG + exception.Message);
        }
    }

    /// <summary>
    /// Starts loading the shop's largest pictures and its music, decoded on worker threads, so that opening the shop
    /// finds them ready instead of decoding them one after another on the main thread. The loads start at once; yield
    /// the instruction returned to wait for them (until every load has come back, or for <see cref="PRELOAD_SECONDS"/>:
    /// an asset the manifest lacks never answers, and the shop then loads what it needs itself).
    /// </summary>
    public static WaitUntil Preload()
    {
        var pending = 0;
        void Start<T>(string path, Action<T?> loaded)
            where T : class
        {
            pending++;
            ResourcesManager.LoadAsync<T>(path, asset =>
            {
                loaded(asset);
                pending--;
            });
        }

        // Built-in resources load at once: nothing to get ahead of.
        if (ResourcesManager.LoadPattern.ResourcesLoadPattern == eLoadPattern.AssetBundle)
        {
            foreach (var name in (string[])["street_bg", "door_open", "door_closed"])
            {
                Start<Sprite>(STREET + name, sprite => street.TryAdd(name, sprite));
            }

            Start<Sprite>(BACKDROP, _ => { });
            Start<AudioClip>(MUSIC, _ => { });
        }

        var deadline = Time.RealtimeSinceStart + PRELOAD_SECONDS;
        return new WaitUntil(() => pending == 0 || Time.RealtimeSinceStart >= deadline);
    }

    /// <summary>Forgets what was loaded (a new run).</summary>
    public static void Reset()
    {
        icons.Clear();
        street.Clear();
    }

    private static T? Load<T>(string path)
        where T : class
    {
        try
        {
            return ResourcesManager.Load<T>(path);
        }
        catch (Exception exception) when (exception is InvalidOperationException or IOException)
        {
            Log.Warning(ART_FAILED_LOG + path + " " + exception.Message);
            return null;
        }
    }
}
