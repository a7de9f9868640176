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
        if (!enable)
        {
            return;
        }

        if (ConvertLanguage is null)
        {
            classType = MonoBase.Domain?.GetType(HOTFIX_TYPE);
            ConvertLanguage = classType?.GetMethod("ConvertLanguage", 1);
        }

        Translate(ConvertLanguage);
    }

    /// <summary>Sets the text to the translation of <see cref="key"/> when the game gives a non-empty one.</summary>
    protected void Translate(IMethod? convert)
    {
        text ??= SceneObject.GetComponent<Text>();
        if (convert is null || text is null)
        {
            return;
        }

        try
        {
            if (convert.Invoke1(null, key) is string { Length: > 0 } translated)
            {
                text.Value = translated;
            }
        }
        catch (Exception exception)
        {
            Log.Exception(exception, HOTFIX_TYPE + ".ConvertLanguage");
        }
    }
}
