/*
 * Round-trips the game state through one JSON string under SAVE_KEY, with Load returning a
 * normalised state whether that string was absent, unreadable or good.
 */
using Engine;
using Engine.Json;

namespace HotFix_Project;

/// <summary>Keeps the <see cref="GameState"/> as JSON in <see cref="LocalStorage"/>; a broken save starts a fresh game and is kept aside.</summary>
public static class SaveStore
{
    public const string SAVE_KEY = "mystery_shop_save";
    public const string BROKEN_KEY = "mystery_shop_save_broken";
    internal const string BrokenLog = "[Game] - save unreadable, starting fresh: ";

    public static GameState Load()
    {
        var json = LocalStorage.GetString(SAVE_KEY, string.Empty);
        GameState? state = null;
        if (json.Length > 0)
        {
            try
            {
                state = JsonMapper.ToObject<GameState>(json);
            }
            catch (Exception exception) when (exception is JsonException or FormatException or InvalidCastException or ArgumentException)
            {
                Log.Error(BrokenLog + exception.Message);
                // The next Save overwrites SAVE_KEY, so the raw text is copied first; a later
                // unreadable save replaces this copy.
                LocalStorage.SetString(BROKEN_KEY, json);
            }
        }

        state ??= new GameState();
        // Parsed values can be out of range, so they are clamped before use: a saved rooms of 9
        // becomes 6.
        state.Normalise();
        return state;
    }

    public static void Save(GameState state, bool flush = false)
    {
        LocalStorage.SetString(SAVE_KEY, JsonMapper.ToJson(state));
        // Without flush the call ends at SetString and leaves LocalStorage.Save to someone else.
        if (flush)
        {
            LocalStorage.Save();
        }
    }
}
