using Engine;
using Engine.Scripting;
using Engine.UI;

/// <summary>Translates its text through the hot-fix <c>HotFix_Project.LanguageAdapter.ConvertLanguage</c> when created.</summary>
public class LanguageAdapter : Behaviour
{
    internal const string HOTFIX_TYPE = "HotFix_Project.LanguageAdapter";

    public static bool enable = true;
    public static IType? classType;
    public static IMethod? ConvertLanguage;

    public string key = string.Empty;
    public Text? text;

    internal static void ResetStatics()
    {
        enable = true;
        classType = null;
        ConvertLanguage = null;
    }

    protected override void Awake()
    {
        if (enable)
        {
            Translate(ref classType, ref ConvertLanguage);
        }
    }

    /// <summary>
    /// Resolves the game's converter into the given statics on first use (each adapter class keeps its own),
    /// then sets the text to the translation of <see cref="key"/> when the game gives a non-empty one.
    /// </summary>
    protected void Translate(ref IType? type, ref IMethod? convert)
    {
        if (convert is null)
        {
            type = MonoBase.Domain?.GetType(HOTFIX_TYPE);
            convert = type?.GetMethod("ConvertLanguage", 1);
        }

        text ??= SceneObject.GetComponent<Text>();
        if (convert is null || text is null)
        {
            return;
        }

        var method = convert;
        if (GameCallback.Call(() => method.Invoke1(null, key), null, HOTFIX_TYPE + ".ConvertLanguage") is string { Length: > 0 } translated)
        {
            text.Value = translated;
        }
    }
}
