namespace HotFix_Project;

/// <summary>Texts of scene objects bound by the shell's language adapters, by key.</summary>
public static class LanguageAdapter
{
    private static readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal)
    {
        ["start_game"] = "开始游戏",
    };

    public static string ConvertLanguage(string key) => Texts.TryGetValue(key, out var text) ? text : key;
}
