using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Text;

/// <summary>Builds underline quads from the "_" glyph of a text control's font.</summary>
internal static class UnderlineGlyph
{
    /// <summary>
    /// The four corners (top-left, top-right, bottom-right, bottom-left) of "_" laid out with the control's font,
    /// size and style, relative to the caret at the top of a line. The glyph is laid out upper-left with an
    /// upper-left pivot so that adding a layout cursor position puts it on that cursor's line.
    /// </summary>
    public static UIVertex[] Corners(Engine.UI.Text text)
    {
        var settings = text.GetGenerationSettings(text.RectTransform.Rect.Size) with
        {
            FontSize = text.CachedTextGenerator.FontSizeUsedForBestFit > 0 ? text.CachedTextGenerator.FontSizeUsedForBestFit : text.FontSize,
            BestFit = false,
            Alignment = TextAnchor.UpperLeft,
            Pivot = new Vector2(0f, 1f),
            HorizontalOverflow = HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow,
        };
        var glyph = TextGenerator.LayOut("_", settings);
        if (glyph.Vertices.Count < 6)
        {
            return [];
        }

        var (tl, tr, br, bl) = glyph.Vertices.GetQuad(0);
        return [tl, tr, br, bl];
    }

    /// <summary>
    /// Appends one quad of the "_" glyph stretched to run from x = <paramref name="start"/>.X to x =
    /// <paramref name="end"/>.X, at the glyph's own height below the line whose caret is <paramref name="start"/>
    /// (just under the baseline), moved down by <paramref name="drop"/>, in one colour.
    /// </summary>
    public static void AddSpan(List<UIVertex> vertices, UIVertex[] corners, Vector2 start, float endX, float drop, Color32 color)
    {
        var y = start.Y - drop;
        vertices.AddQuad(
            Placed(corners[0], start.X, y, color),
            Placed(corners[1], endX, y, color),
            Placed(corners[2], endX, y, color),
            Placed(corners[3], start.X, y, color));
    }

    private static UIVertex Placed(UIVertex v, float x, float lineY, Color32 color)
    {
        v.Position = new Vector3(x, v.Position.Y + lineY, v.Position.Z);
        v.Color = color;
        return v;
    }
}
