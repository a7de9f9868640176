using AB;
using Engine;
using Engine.Audio;

/// <summary>
/// All sound of the game: background music, a second music track beside it, and 16 effect players used in turn.
/// The players live on one scene object "audio" made on first use that survives scene changes. The two switches
/// are held in memory only; every run starts with both on. Main thread only.
/// </summary>
public static class AudioManager
{
    internal const string OBJECT_NAME = "audio";
    internal const int SOUND_COUNT = 16;
    internal const string CLIPS_FOLDER = "res/audios/clips/";
    internal const string GUIDE_FOLDER = "res/audios/guide/";
    internal const string LOAD_FAILED = "AudioManager: cannot load the clip ";

    private static SceneObject? root
    {
        get => Audio.root;
        set => Audio.root = value;
    }

    private static AudioSource? _bgm
    {
        get => Audio._bgm;
        set => Audio._bgm = value;
    }

    private static AudioSource? _vicebgm
    {
        get => Audio._vicebgm;
        set => Audio._vicebgm = value;
    }

    private static AudioSource[] _sounds
    {
        get => Audio._sounds;
        set => Audio._sounds = value;
    }

    private static bool _enable
    {
        get => Audio._enable;
        set => Audio._enable = value;
    }

    private static bool _enableSound
    {
        get => Audio._enableSound;
        set => Audio._enableSound = value;
    }

    private static AudioState Audio => ShellContext.Current.State<AudioState>();

    /// <summary>Every clip started on an effect player, under its path; it keeps them in memory for the run.</summary>
    public static Dictionary<string, AudioClip> clips => Audio.clips;

    /// <summary>The effect player the next effect goes to (0 … 15).</summary>
    public static int index
    {
        get => Audio.index;
        private set => Audio.index = value;
    }

    /// <summary>The background music player (looping).</summary>
    public static AudioSource bgm
    {
        get
        {
            Ensure();
            return _bgm!;
        }
    }

    /// <summary>The second music player (looping), independent of <see cref="bgm"/>.</summary>
    public static AudioSource vicebgm
    {
        get
        {
            Ensure();
            return _vicebgm!;
        }
    }

    /// <summary>The 16 effect players.</summary>
    public static IReadOnlyList<AudioSource> sounds
    {
        get
        {
            Ensure();
            return _sounds;
        }
    }

    /// <summary>
    /// Loads music by resource path (through <see cref="ResourcesManager.Load{T}"/> by default); none when missing.
    /// Replaceable for tests and tools.
    /// </summary>
    internal static Func<string, AudioClip?> MusicLoader
    {
        get => Audio.MusicLoader;
        set => Audio.MusicLoader = value;
    }

    /// <summary>Loads an effect from (bundle asset path, clip path, built-in folder); none when missing. Replaceable.</summary>
    internal static Func<string, string, string, AudioClip?> EffectLoader
    {
        get => Audio.EffectLoader;
        set => Audio.EffectLoader = value;
    }

    /// <summary>
    /// The music switch. Off pauses both music tracks and stops every effect, and makes the music operations do
    /// nothing; on resumes paused music (effects are not restarted). Writing the current value does nothing.
    /// </summary>
    public static bool enable
    {
        get => _enable;
        set
        {
            if (value == _enable)
            {
                return;
            }

            _enable = value;
            Ensure();
            if (value)
            {
                Resume(_bgm!);
                Resume(_vicebgm!);
            }
            else
            {
                _bgm!.Pause();
                _vicebgm!.Pause();
                StopSounds();
            }
        }
    }

    /// <summary>
    /// The effects switch. Off stops every effect and makes the effect operations do nothing; on starts the clip
    /// left on each effect player again from its beginning. Writing the current value does nothing.
    /// </summary>
    public static bool enableSound
    {
        get => _enableSound;
        set
        {
            if (value == _enableSound)
            {
                return;
            }

            _enableSound = value;
            Ensure();
            if (value)
            {
                foreach (var player in _sounds)
                {
                    player.Stop();
                    player.Play();
                }
            }
            else
            {
                StopSounds();
            }
        }
    }

    /// <summary>Plays the music at <paramref name="path"/>; the path already on the player resumes instead of restarting.</summary>
    /// <exception cref="InvalidOperationException">The clip cannot be loaded.</exception>
    public static void PlayBgm(string path) => PlayMusic(bgm, path);

    public static void PauseBGM() => bgm.Pause();

    /// <summary>Plays the music at <paramref name="path"/> on the second track, like <see cref="PlayBgm"/>.</summary>
    /// <exception cref="InvalidOperationException">The clip cannot be loaded.</exception>
    public static void PlayViceBgm(string path) => PlayMusic(vicebgm, path);

    public static void PauseViceBGM() => vicebgm.Pause();

    /// <summary>Stops the second track and takes its clip off, so that the next play of any path loads afresh.</summary>
    public static void StopViceBGM()
    {
        vicebgm.Stop();
        vicebgm.Clip = null;
    }

    /// <summary>
    /// Plays an effect on the next effect player, cutting off what it played. From bundles the clip is
    /// <paramref name="path"/> in the bundle of <paramref name="asset"/>; from built-in resources it is
    /// "res/audios/clips/" + <paramref name="path"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">The clip cannot be loaded (nothing plays, the turn does not move).</exception>
    public static void PlaySound(string asset, string path, bool loop) => PlayEffect(asset, path, loop, CLIPS_FOLDER);

    /// <summary>Plays a guide voice line like <see cref="PlaySound"/>, from "res/audios/guide/" under built-in resources.</summary>
    /// <exception cref="InvalidOperationException">The clip cannot be loaded.</exception>
    public static void PlayGuideSound(string asset, string path, bool loop) => PlayEffect(asset, path, loop, GUIDE_FOLDER);

    /// <summary>Stops every effect player whose clip is named <paramref name="path"/>; the clip stays on the player.</summary>
    public static void ClearSound(string path)
    {
        foreach (var player in sounds)
        {
            if (player.Clip is { } clip && clip.Name == path)
            {
                player.Stop();
            }
        }
    }

    private static void PlayMusic(AudioSource player, string path)
    {
        if (!_enable)
        {
            return;
        }

        if (player.Clip is { } current && current.Name == path)
        {
            Resume(player);
            return;
        }

        var clip = MusicLoader(path) ?? throw new InvalidOperationException(LOAD_FAILED + path);
        clip.Name = path;
        player.Clip = clip;
        player.Play();
        player.Loop = true;
    }

    private static void PlayEffect(string asset, string path, bool loop, string folder)
    {
        if (!_enableSound)
        {
            return;
        }

        var clip = EffectLoader(asset, path, folder) ?? throw new InvalidOperationException(LOAD_FAILED + path);
        clip.Name = path;
        clips[path] = clip;
        var player = sounds[index];
        player.Clip = clip;
        player.Play();
        player.Loop = loop;
        index = (index + 1) % SOUND_COUNT;
    }

    internal static AudioClip? LoadEffect(string asset, string path, string folder)
    {
        if (ResourcesManager.LoadPattern.ResourcesLoadPattern == eLoadPattern.Resources)
        {
            return ResourcesManager.Load<AudioClip>(folder + path);
        }

        var bundle = MonoSingleton<AssetBundleManager>.Instance?.LoadAssetBundle(Common.GetAssetHashName(asset), false);
        return bundle?.LoadAsset<AudioClip>(path);
    }

    private static void Resume(AudioSource player)
    {
        if (!player.IsPlaying)
        {
            player.Play();
        }
    }

    private static void StopSounds()
    {
        foreach (var player in _sounds)
        {
            player.Stop();
        }
    }

    private static void Ensure()
    {
        if (!SceneObject.IsAlive(root))
        {
            root = new SceneObject(OBJECT_NAME);
            SceneObject.DontDestroyOnLoad(root);
            _bgm = root.AddComponent<AudioSource>();
            _bgm.Loop = true;
            _vicebgm = root.AddComponent<AudioSource>();
            _vicebgm.Loop = true;
            _sounds = new AudioSource[SOUND_COUNT];
            for (var i = 0; i < SOUND_COUNT; i++)
            {
                _sounds[i] = root.AddComponent<AudioSource>();
            }
        }
    }
}

/// <summary>The audio service's part of a run's <see cref="ShellContext"/>: its players, switches and clips.</summary>
internal sealed class AudioState
{
    public SceneObject? root { get; set; }

    public AudioSource? _bgm { get; set; }

    public AudioSource? _vicebgm { get; set; }

    public AudioSource[] _sounds { get; set; } = [];

    public bool _enable { get; set; } = true;

    public bool _enableSound { get; set; } = true;

    public Dictionary<string, AudioClip> clips { get; } = [];

    public int index { get; set; }

    public Func<string, AudioClip?> MusicLoader { get; set; } = ResourcesManager.Load<AudioClip>;

    public Func<string, string, string, AudioClip?> EffectLoader { get; set; } = AudioManager.LoadEffect;
}
