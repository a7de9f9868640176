using System.Numerics;
using Engine.Rendering;

namespace Engine.Text;

/// <summary>
/// Everything a layout depends on besides the text. A record: copy with changes through <c>with</c>.
/// Sizes are in the text's local units; glyphs are rasterised at <see cref="FontSize"/> × <see cref="ScaleFactor"/>
/// pixels so a scaled canvas stays sharp.
/// </summary>
public sealed record TextSettings
{
    /// <summary>The font; none means <see cref="Text.Font.Default"/>.</summary>
    public Font? Font { get; init; }

    public int FontSize { get; init; } = 14;

    public FontStyle Style { get; init; } = FontStyle.Normal;

    public Color Color { get; init; } = Color.White;

    public TextAnchor Alignment { get; init; } = TextAnchor.UpperLeft;

    /// <summary>Multiplies the distance between baselines.</summary>
    public float LineSpacing { get; init; } = 1f;

    /// <summary>
    /// Widest first-line indent of a paragraph, in multiples of the font size (0: as typed). The spaces that open a
    /// paragraph are drawn narrower together, so a text padded for a wide box still reads as indented paragraphs
    /// in a narrow one; the text itself is unchanged.
    /// </summary>
    public float MaxParagraphIndent { get; init; }

    public HorizontalWrapMode HorizontalOverflow { get; init; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow { get; init; } = VerticalWrapMode.Truncate;

    /// <summary>Pick the largest size in <see cref="MinSize"/> … <see cref="MaxSize"/> at which the text fits.</summary>
    public bool BestFit { get; init; }

    public int MinSize { get; init; } = 10;

    public int MaxSize { get; init; } = 40;

    /// <summary>
    /// The rectangle's width and height. A width of 0 or less never wraps; a height of 0 or less never truncates.
    /// </summary>
    public Vector2 Extents { get; init; }

    /// <summary>The rectangle's pivot (0..1), which is the origin of the output positions.</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    /// <summary>Screen pixels per local unit (a canvas's scale).</summary>
    public float ScaleFactor { get; init; } = 1f;

    public Font ResolvedFont => Font ?? Text.Font.Default;
}
