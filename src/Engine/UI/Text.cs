using System.Numerics;
using Engine.Rendering;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// A UI text: lays <see cref="Value"/> out in the rectangle with the font settings and draws it from the font's glyph
/// atlas. The layout of the last mesh build stays readable in <see cref="CachedTextGenerator"/> (lines, character
/// cursor positions, the triangle-list mesh with 6 vertices per drawn character), so mesh effects can use it.
/// Rich text is not interpreted. Main thread only.
/// </summary>
public class Text : Graphic
{
    private Font? font;
    private string text = string.Empty;
    private int fontSize = 14;
    private FontStyle fontStyle = FontStyle.Normal;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private float lineSpacing = 1f;
    private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    private bool resizeTextForBestFit;
    private int resizeTextMinSize = 10;
    private int resizeTextMaxSize = 40;
    private float builtScale = 1f;
    private bool paragraphs;
    private string? paragraphsOf;
    private string paragraphsText = string.Empty;

    /// <summary>The font; none means <see cref="Font.Default"/>.</summary>
    [SerializeField]
    public Font? Font
    {
        get => font;
        set => SetField(ref font, value);
    }

    /// <summary>The text shown; never null (none is stored as empty).</summary>
    [SerializeField]
    public virtual string Value
    {
        get => text;
        set => SetField(ref text, value ?? string.Empty);
    }

    /// <summary>Font size in canvas units.</summary>
    [SerializeField]
    public int FontSize
    {
        get => fontSize;
        set => SetField(ref fontSize, Math.Max(1, value));
    }

    /// <summary>Bold and italic.</summary>
    [SerializeField]
    public FontStyle FontStyle
    {
        get => fontStyle;
        set => SetField(ref fontStyle, value);
    }

    /// <summary>Where the text block sits in the rectangle.</summary>
    [SerializeField]
    public TextAnchor Alignment
    {
        get => alignment;
        set => SetField(ref alignment, value);
    }

    /// <summary>Line height multiplier.</summary>
    [SerializeField]
    public float LineSpacing
    {
        get => lineSpacing;
        set => SetField(ref lineSpacing, value);
    }

    /// <summary>Whether lines wrap at the rectangle's width.</summary>
    [SerializeField]
    public HorizontalWrapMode HorizontalOverflow
    {
        get => horizontalOverflow;
        set => SetField(ref horizontalOverflow, value);
    }

    /// <summary>Whether lines below the rectangle are dropped.</summary>
    [SerializeField]
    public VerticalWrapMode VerticalOverflow
    {
        get => verticalOverflow;
        set => SetField(ref verticalOverflow, value);
    }

    /// <summary>Whether the size is chosen between the min and max sizes so the text fits.</summary>
    [SerializeField]
    public bool ResizeTextForBestFit
    {
        get => resizeTextForBestFit;
        set => SetField(ref resizeTextForBestFit, value);
    }

    /// <summary>Smallest best-fit size.</summary>
    [SerializeField]
    public int ResizeTextMinSize
    {
        get => resizeTextMinSize;
        set => SetField(ref resizeTextMinSize, value);
    }

    /// <summary>Largest best-fit size.</summary>
    [SerializeField]
    public int ResizeTextMaxSize
    {
        get => resizeTextMaxSize;
        set => SetField(ref resizeTextMaxSize, value);
    }

    /// <summary>Kept for templates; markup is never interpreted (always drawn as typed).</summary>
    [SerializeField]
    public bool SupportRichText { get; set; }

    /// <summary>
    /// Sets each line of the text as a paragraph, the way Chinese prose is set: the run of ideographic spaces that
    /// opens a line becomes a two-character indent, and an empty line follows each paragraph. <see cref="Value"/>
    /// keeps the text as given; only its layout changes.
    /// </summary>
    [SerializeField]
    public bool Paragraphs
    {
        get => paragraphs;
        set => SetField(ref paragraphs, value);
    }

    /// <summary>The layout of the last mesh build (empty before the first).</summary>
    public TextGenerator CachedTextGenerator { get; } = new();

    /// <summary>A generator for layout measurements (preferred sizes), separate from the drawn one.</summary>
    public TextGenerator CachedTextGeneratorForLayout { get; } = new();

    /// <inheritdoc/>
    public override Texture? MainTexture => CachedTextGenerator.Texture;

    /// <inheritdoc/>
    public override float PreferredWidth =>
        CachedTextGeneratorForLayout.GetPreferredWidth(LaidOut(), GetGenerationSettings(Vector2.Zero));

    /// <inheritdoc/>
    public override float PreferredHeight =>
        CachedTextGeneratorForLayout.GetPreferredHeight(LaidOut(), GetGenerationSettings(new Vector2(RectTransform.Size.X, 0f)));

    /// <inheritdoc/>
    private protected override bool NeedsRebuild =>
        CachedTextGenerator.IsStale || builtScale != (Canvas?.ScaleFactor ?? 1f);

    /// <summary>The layout settings of this control for a rectangle of the given size.</summary>
    public TextSettings GetGenerationSettings(Vector2 extents)
    {
        var rect = Transform as RectTransform;
        return new TextSettings
        {
            Font = font,
            FontSize = fontSize,
            Style = fontStyle,
            Color = Color,
            Alignment = alignment,
            LineSpacing = lineSpacing,
            HorizontalOverflow = horizontalOverflow,
            VerticalOverflow = verticalOverflow,
            BestFit = resizeTextForBestFit,
            MinSize = resizeTextMinSize,
            MaxSize = resizeTextMaxSize,
            Extents = extents,
            Pivot = rect?.Pivot ?? new Vector2(0.5f, 0.5f),
            ScaleFactor = Canvas?.ScaleFactor ?? 1f,
        };
    }

    /// <inheritdoc/>
    protected override void OnPopulateMesh(List<UIVertex> vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        var settings = GetGenerationSettings(RectTransform.Size);
        builtScale = settings.ScaleFactor;
        CachedTextGenerator.Populate(LaidOut(), settings);
        for (var i = 0; i < CachedTextGenerator.Vertices.Count; i++)
        {
            vertices.Add(CachedTextGenerator.Vertices[i]);
        }
    }

    /// <summary>The text as <see cref="Paragraphs"/> sets it out.</summary>
    internal static string AsParagraphs(string value)
    {
        const char IdeographicSpace = '\u3000';
        var set = new List<string>();
        foreach (var line in value.Split('\n'))
        {
            var body = line.TrimStart(IdeographicSpace);
            if (body.Trim().Length == 0)
            {
                continue;
            }

            set.Add(body.Length < line.Length ? new string(IdeographicSpace, 2) + body : body);
        }

        return string.Join("\n\n", set);
    }

    private string LaidOut()
    {
        if (!paragraphs)
        {
            return text;
        }

        if (!ReferenceEquals(paragraphsOf, text))
        {
            paragraphsOf = text;
            paragraphsText = AsParagraphs(text);
        }

        return paragraphsText;
    }

    private void SetField<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        SetAllDirty();
    }
}
