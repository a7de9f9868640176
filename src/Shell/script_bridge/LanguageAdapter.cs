using Engine;
using Engine.Scripting;
using Engine.UI;

/// <summary>Translates its text through the hot-fix <c>HotFix_Project.LanguageAdapter.ConvertLanguage</c> when created.</summary>
public class LanguageAdapter : Behaviour
{
    internal const string HOTFIX_TYPE = "HotFix_Project.LanguageAdapter";

    public static bool enable
    {
        get => Bindings.Enable;
        set => Bindings.Enable = value;
    }

    public static IType? classType
    {
        get => Bindings.Type;
        set => Bindings.Type = value;
    }

    public static IMethod? ConvertLanguage
    {
        get => Bindings.Convert;
        set => Bindings.Convert = value;
    }

    public string key = string.Empty;
    public Text? text;

    private static LanguageBindings Bindings => ShellContext.Current.State<LanguageBindings>();

    protected override void Awake()
    {
        if (Bindings is { Enable: true } bindings)
        {
            Translate(bindings);
        }
    }

    /// <summary>
    /// Resolves the game's converter into the given bindings on first use (each adapter class keeps its own),
    /// then sets the text to the translation of <see cref="key"/> when the game gives a non-empty one.
    /// </summary>
    private protected void Translate(LanguageBindings bindings)
    {
        if (bindings.Convert is null)
        {
            bindings.Type = MonoBase.Domain?.GetType(HOTFIX_TYPE);
            bindings.Convert = bindings.Type?.GetMethod("ConvertLanguage", 1);
        }

        var convert = bindings.Convert;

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

/// <summary>A language adapter class's part of a run's <see cref="ShellContext"/>: whether it is on, and the game's converter.</summary>
internal class LanguageBindings : IGameCodeBindings
{
    public bool Enable { get; set; } = true;

    public IType? Type { get; set; }

    public IMethod? Convert { get; set; }

    public void Forget()
    {
        Type = null;
        Convert = null;
    }
}
