using Engine;

namespace HotFix_Project;

/// <summary>
/// The running game: its saved state, economy and shop, the screen on show, and the once-a-second chores
/// (strength, autosave). Reached from <see cref="GameEntry"/> and <see cref="Core"/>; main thread only.
/// </summary>
public static class Game
{
    public const string SHOP_OPEN_LOG = "[Game] - 馆长大大的剧本杀馆开门营业";
    public const int AUTOSAVE_SECONDS = 10;
    public const int CLOUD_SAVE_SECONDS = 120;

    private static int secondsSinceSave;
    private static int secondsSinceCloudSave;

    public static GameState State { get; private set; } = new();

    public static Economy Economy { get; private set; } = new(State);

    public static ShopModel Shop { get; private set; } = new(Economy);

    public static ShopScreen? Screen { get; private set; }

    /// <summary>True once the shop screen is open and playable.</summary>
    public static bool IsPlaying => Screen is not null;

    /// <summary>The bulletin text fetched at start-up; empty when the server had none.</summary>
    public static GameServerClient.BulletinReply? Bulletin { get; internal set; }

    /// <summary>Loads the save and makes the model; the screen comes later, when start-up is through.</summary>
    public static void Init()
    {
        State = SaveStore.Load();
        Economy = new Economy(State);
        Shop = new ShopModel(Economy);
        Screen = null;
        GameArt.Reset();
        NativeAdSlot.Reset();
        ShopMap.Reset();
        secondsSinceSave = 0;
        secondsSinceCloudSave = 0;
        if (string.IsNullOrEmpty(State.playerId))
        {
            State.playerId = Utils.Unicode is { Length: > 0 } known ? known : Guid.NewGuid().ToString("N");
        }

        Utils.Unicode = State.playerId;
        Economy.LevelUp += level => Track("level_up", new() { ["level"] = level });
    }

    /// <summary>Opens the shop: the end of start-up.</summary>
    public static void OpenShop()
    {
        if (Screen is not null || UIRoot.go is not { } root)
        {
            return;
        }

        var map = ShopMap.Current ?? ShopMap.Fallback();
        Log.Debug(map.Summary);
        Screen = ShopScreen.Create(root.Transform, new StreetCrowd(map));
        ApplyAudio();
        Log.Info(SHOP_OPEN_LOG);
        Track("shop_open", new() { ["level"] = State.level, ["money"] = State.money });
        Save(flush: true);
    }

    public static void Update(float deltaTime)
    {
        if (Screen is null)
        {
            return;
        }

        Shop.Tick(deltaTime);
        Screen.Tick(deltaTime);
    }

    public static void SecondUpdate()
    {
        if (Screen is null)
        {
            return;
        }

        Economy.SecondTick();
        if (++secondsSinceSave >= AUTOSAVE_SECONDS)
        {
            Save();
        }

        if (++secondsSinceCloudSave >= CLOUD_SAVE_SECONDS)
        {
            secondsSinceCloudSave = 0;
            UploadCloudSave();
        }
    }

    public static void Save(bool flush = false)
    {
        secondsSinceSave = 0;
        SaveStore.Save(State, flush);
    }

    public static void UploadCloudSave(Action<bool>? done = null) =>
        GameServerClient.UploadSave(State.playerId, Engine.Json.JsonMapper.ToJson(State), _ => done?.Invoke(true), _ => done?.Invoke(false));

    /// <summary>An analytics event with the player's level as a common property; never fails the game.</summary>
    public static void Track(string name, Dictionary<string, object>? properties = null)
    {
        try
        {
            AnalyticsApi.Track(name, properties);
        }
        catch (Exception exception)
        {
            Log.Error("[Game] - analytics: " + exception.Message);
        }
    }

    /// <summary>Applies the saved music and sound switches to the audio service and starts the music when it is on.</summary>
    public static void ApplyAudio()
    {
        AudioManager.enableSound = State.sound;
        AudioManager.enable = State.music;
        if (State.music)
        {
            GameArt.PlayMusic();
        }
    }

    public static void Quit() => Save(flush: true);
}
