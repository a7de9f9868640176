/*
 * Tags a setting with its kind; each factory fills the matching slot and leaves the others at zero
 * or null.
 */
namespace Engine;

internal enum SettingKind : byte
{
    /// <summary>
    /// Being zero, this is also the kind of a default SettingValue, so check that a lookup
    /// succeeded before trusting Kind.
    /// </summary>
    Int,
    Float,
    String,
}

/// <summary>One stored setting: exactly one of the three kinds.</summary>
internal readonly record struct SettingValue(SettingKind Kind, int Int, float Float, string? String)
{
    public static SettingValue OfInt(int value) => new(SettingKind.Int, value, 0f, null);

    public static SettingValue OfFloat(float value) => new(SettingKind.Float, 0, value, null);

    public static SettingValue OfString(string value) => new(SettingKind.String, 0, 0f, value);
}
