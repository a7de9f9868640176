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
        if (enable)
        {
            Translate(ref classType, ref ConvertLanguage);
        }
    }
}
