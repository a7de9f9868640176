namespace HotFix_Project;

/// <summary>Everything the game saves. Public fields so the JSON mapper writes and reads them by name.</summary>
public sealed class GameState
{
    public const int START_MONEY = 200;
    public const int START_DIAMONDS = 10;
    public const int MAX_STRENGTH = 100;

    public int version = 1;
    public string playerId = string.Empty;
    public string playerName = "馆长大大";
    public bool agreedPolicy;

    /// <summary>The real-name check passed once; only the birth year is kept, never the number itself.</summary>
    public bool certified;
    public int birthYear;
    public int money = START_MONEY;
    public int diamonds = START_DIAMONDS;
    public int strength = MAX_STRENGTH;
    public int level = 1;
    public int exp;
    public int rooms = 2;
    public long totalEarned;
    public int totalRuns;
    public List<string> ownedScripts = ["wuyin"];
    public bool music = true;
    public bool sound = true;
    public string lastScratchDay = string.Empty;

    /// <summary>Experience needed to go from <paramref name="level"/> to the next one.</summary>
    public static int ExpForLevel(int level) => 40 + (level * 30);

    /// <summary>How many waiting customers the door holds at this level.</summary>
    public int QueueCapacity => Math.Min(12, 6 + level);

    /// <summary>The price of the next room; at most 6 rooms.</summary>
    public int NextRoomPrice => rooms >= 6 ? -1 : 300 * rooms * rooms;

    /// <summary>Brings a loaded save into range: unknown scripts dropped, numbers clamped, the starter script owned.</summary>
    public void Normalise()
    {
        money = Math.Max(0, money);
        diamonds = Math.Max(0, diamonds);
        strength = Math.Clamp(strength, 0, MAX_STRENGTH);
        level = Math.Max(1, level);
        exp = Math.Max(0, exp);
        rooms = Math.Clamp(rooms, 1, 6);
        ownedScripts = (ownedScripts ?? []).Where(id => ScriptCatalog.Find(id) is not null).Distinct().ToList();
        if (!ownedScripts.Contains(ScriptCatalog.All[0].Id))
        {
            ownedScripts.Insert(0, ScriptCatalog.All[0].Id);
        }

        playerName = string.IsNullOrWhiteSpace(playerName) ? "馆长大大" : playerName;
        playerId ??= string.Empty;
        lastScratchDay ??= string.Empty;
    }
}
