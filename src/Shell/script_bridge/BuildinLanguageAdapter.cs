using Engine.Scripting;

/// <summary>A language adapter for texts of the built-in screens; off unless the game switches it on.</summary>
public class BuildinLanguageAdapter : LanguageAdapter
{
    public static new bool enable
    {
        get => Bindings.Enable;
        set => Bindings.Enable = value;
    }

    public static new IType? classType
    {
        get => Bindings.Type;
        set => Bindings.Type = value;
    }

    public static new IMethod? ConvertLanguage
    {
        get => Bindings.Convert;
        set => Bindings.Convert = value;
    }

    private static BuiltinLanguageBindings Bindings => ShellContext.Current.State<BuiltinLanguageBindings>();

    protected override void Awake()
    {
        if (Bindings is { Enable: true } bindings)
        {
            Translate(bindings);
        }
    }
}

/// <summary>The built-in screens' adapter keeps its own converter and is off by default.</summary>
internal sealed class BuiltinLanguageBindings : LanguageBindings
{
    public BuiltinLanguageBindings() => Enable = false;
}
