using Engine.Scripting;

/// <summary>A language adapter for texts of the built-in screens; off unless the game switches it on.</summary>
public class BuildinLanguageAdapter : LanguageAdapter
{
    public static new bool enable;
    public static new IType? classType;
    public static new IMethod? ConvertLanguage;

    internal static new void ResetStatics()
    {
        enable = false;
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
}
