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

    /// <summary>Appends one quad made of <paramref name="corners"/> moved by the given offsets, in one colour.</summary>
    public static void AddQuad(List<UIVertex> vertices, UIVertex[] corners, Vector2 left, Vector2 right, Color32 color)
    {
        vertices.AddQuad(Moved(corners[0], left, color), Moved(corners[1], right, color), Moved(corners[2], right, color), Moved(corners[3], left, color));
    }

    private static UIVertex Moved(UIVertex v, Vector2 by, Color32 color)
    {
        v.Position += new Vector3(by, 0f);
        v.Color = color;
        return v;
    }
}
