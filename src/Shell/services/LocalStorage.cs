/*
 * Forwards each call straight to PersistentSettings and keeps no state of its own, so the getters
 * without a default only add a fallback by going through their two-argument overloads.
 */
using Engine;

/// <summary>The game's key-value store: a thin facade over the engine's persistent settings. Main thread only.</summary>
public static class LocalStorage
{
    public static void SetInt(string key, int value) => PersistentSettings.SetInt(key, value);

    public static int GetInt(string key, int defaultValue) => PersistentSettings.GetInt(key, defaultValue);

    /// <summary>
    /// Passes 0 as the fallback, so a stored 0 and a missing key give the same result; HasKey tells
    /// them apart.
    /// </summary>
    public static int GetInt(string key) => GetInt(key, 0);

    public static void SetFloat(string key, float value) => PersistentSettings.SetFloat(key, value);

    public static float GetFloat(string key, float defaultValue) => PersistentSettings.GetFloat(key, defaultValue);

    public static float GetFloat(string key) => GetFloat(key, 0f);

    public static void SetString(string key, string value) => PersistentSettings.SetString(key, value);

    public static string GetString(string key, string defaultValue) => PersistentSettings.GetString(key, defaultValue);

    public static string GetString(string key) => GetString(key, string.Empty);

    public static bool HasKey(string key) => PersistentSettings.HasKey(key);

    public static void DeleteKey(string key) => PersistentSettings.DeleteKey(key);

    /// <summary>
    /// No setter or DeleteKey calls this, so a caller that wants an explicit save after its changes
    /// must request it.
    /// </summary>
    public static void Save() => PersistentSettings.Save();
}
