using System.Numerics;
using Engine.Rendering;

namespace Engine.Text;

/// <summary>
/// Lays text out into a mesh and keeps the result, like a text control's cached layout.
/// <list type="bullet">
/// <item><see cref="Vertices"/>: a triangle list, exactly 6 vertices per drawn character (see
/// <see cref="UIVertexListExtensions.AddQuad"/> for the corner order). White space and line breaks draw nothing;
/// every other character draws one quad (a code point the font lacks draws the fallback box). An empty text gives
/// no vertices.</item>
/// <item><see cref="Characters"/>: one entry per UTF-16 unit of the laid-out lines, in text order (so entry i is
/// character i of the string), then one end-of-text entry. <see cref="UICharInfo.QuadIndex"/> maps a character to its
/// quad. Characters of lines dropped by vertical truncation have no entries.</item>
/// <item><see cref="Lines"/>: each laid-out line with the index of its first character.</item>
/// </list>
/// Positions are in the text rectangle's local space (y up) with the origin at <see cref="TextSettings.Pivot"/>.
/// Lines wrap between words and between any two CJK characters, keeping closing punctuation off a line's start.
/// Rich text is not interpreted; kerning pairs of the font are applied between Latin characters. Main thread only.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>Horizontal shift per unit of height for synthetic italic (tan 12°).</summary>
    public const float ItalicSlant = 0.21255656f;

    private const string NoLineStart = "，。、；：？！）》」』】〕〉〗｝”’…‥·・—～,.;:?!)]}%";
    private const string NoLineEnd = "（《「『【〔〈〖｛“‘([{";

    private readonly List<UIVertex> vertices = [];
    private readonly List<UILineInfo> lines = [];
    private readonly List<UICharInfo> characters = [];
    private int atlasGeneration;

    /// <summary>The triangle-list mesh of the last <see cref="Populate"/>.</summary>
    public IReadOnlyList<UIVertex> Vertices => vertices;

    public IReadOnlyList<UILineInfo> Lines => lines;

    public IReadOnlyList<UICharInfo> Characters => characters;

    public int VertexCount => vertices.Count;

    public int LineCount => lines.Count;

    /// <summary>Entries in <see cref="Characters"/>, the end-of-text entry included.</summary>
    public int CharacterCount => characters.Count;

    /// <summary>Characters that drew a quad (<see cref="VertexCount"/> / 6).</summary>
    public int CharacterCountVisible => vertices.Count / 6;

    /// <summary>The size used: <see cref="TextSettings.FontSize"/>, or the one best fit chose.</summary>
    public int FontSizeUsedForBestFit { get; private set; }

    /// <summary>The glyph atlas the mesh's texture coordinates point into; none before the first layout.</summary>
    public FontAtlas? Atlas { get; private set; }

    /// <summary>The texture to draw the mesh with (the atlas's).</summary>
    public Texture2D? Texture => Atlas?.Texture;

    /// <summary>True when the atlas changed size since the layout, so texture coordinates must be rebuilt.</summary>
    public bool IsStale => Atlas is not null && Atlas.Generation != atlasGeneration;

    /// <summary>Lays out a text once and returns the generator holding the result.</summary>
    public static TextGenerator LayOut(string? text, TextSettings settings)
    {
        var generator = new TextGenerator();
        generator.Populate(text, settings);
        return generator;
    }

    /// <summary>Lays <paramref name="text"/> out (none counts as empty), replacing the previous result.</summary>
    public void Populate(string? text, TextSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        text ??= string.Empty;
        vertices.Clear();
        lines.Clear();
        characters.Clear();

        var font = settings.ResolvedFont;
        var size = settings.BestFit ? FindBestFit(text, settings, font) : settings.FontSize;
        FontSizeUsedForBestFit = size;
        var metrics = new Metrics(font, size, settings);
        Atlas = font.GetAtlas(metrics.RasterSize, metrics.Bold);

        var advances = metrics.Advances(text);
        var wrapWidth = settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? settings.Extents.X : 0f;
        var spans = BreakLines(text, advances, wrapWidth);
        var kept = spans.Count;
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate && settings.Extents.Y > 0)
        {
            kept = 0;
            while (kept < spans.Count && (kept * metrics.Pitch) + metrics.LineHeight <= settings.Extents.Y + 0.01f)
            {
                kept++;
            }
        }

        if (kept == 0)
        {
            atlasGeneration = Atlas.Generation;
            return;
        }

        RequestGlyphs(text, spans[kept - 1].End, Atlas);
        atlasGeneration = Atlas.Generation;
        Emit(text, advances, spans, kept, metrics, settings);
    }

    /// <summary>Width the text needs on one line per explicit line break (the widest line).</summary>
    public float GetPreferredWidth(string? text, TextSettings settings)
    {
        text ??= string.Empty;
        var metrics = new Metrics(settings.ResolvedFont, settings.FontSize, settings);
        var advances = metrics.Advances(text);
        return BreakLines(text, advances, 0f).Select(l => VisibleWidth(text, advances, l)).DefaultIfEmpty(0f).Max();
    }

    /// <summary>Height of all lines when wrapped at the settings' width (no truncation).</summary>
    public float GetPreferredHeight(string? text, TextSettings settings)
    {
        text ??= string.Empty;
        var metrics = new Metrics(settings.ResolvedFont, settings.FontSize, settings);
        var wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? settings.Extents.X : 0f;
        var count = BreakLines(text, metrics.Advances(text), wrap).Count;
        return BlockHeight(count, metrics);
    }

    private static int FindBestFit(string text, TextSettings settings, Font font)
    {
        var min = Math.Max(1, Math.Min(settings.MinSize, settings.MaxSize));
        var max = Math.Max(min, settings.MaxSize);

        bool Fits(int size)
        {
            var metrics = new Metrics(font, size, settings);
            var advances = metrics.Advances(text);
            var wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? settings.Extents.X : 0f;
            var spans = BreakLines(text, advances, wrap);
            if (settings.Extents.Y > 0 && BlockHeight(spans.Count, metrics) > settings.Extents.Y + 0.01f)
            {
                return false;
            }

            return settings.Extents.X <= 0 || spans.All(l => VisibleWidth(text, advances, l) <= settings.Extents.X + 0.01f);
        }

        if (!Fits(min))
        {
            return min;
        }

        // Largest fitting size: fitting only gets harder as the size grows.
        while (min < max)
        {
            var mid = (min + max + 1) / 2;
            if (Fits(mid))
            {
                min = mid;
            }
            else
            {
                max = mid - 1;
            }
        }

        return min;
    }

    private static float BlockHeight(int lineCount, Metrics metrics) =>
        lineCount == 0 ? 0f : ((lineCount - 1) * metrics.Pitch) + metrics.LineHeight;

    /// <summary>Splits into lines [Start, End); a line keeps its trailing spaces and its '\n'.</summary>
    private static List<(int Start, int End)> BreakLines(string text, float[] advances, float wrapWidth)
    {
        var result = new List<(int Start, int End)>();
        var lineStart = 0;
        var pen = 0f;
        var opportunity = -1;
        var penAtOpportunity = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                result.Add((lineStart, i + 1));
                lineStart = i + 1;
                pen = 0f;
                opportunity = -1;
                continue;
            }

            if (i > lineStart && CanBreakBefore(text, i))
            {
                opportunity = i;
                penAtOpportunity = pen;
            }

            if (wrapWidth > 0 && i > lineStart && !IsSpace(c) && pen + advances[i] > wrapWidth + 0.01f)
            {
                var breakAt = opportunity > lineStart ? opportunity : i;
                if (char.IsLowSurrogate(text[breakAt]))
                {
                    breakAt--;
                }

                if (breakAt > lineStart)
                {
                    result.Add((lineStart, breakAt));
                    pen = breakAt == opportunity ? pen - penAtOpportunity : 0f;
                    if (breakAt != opportunity)
                    {
                        for (var k = breakAt; k < i; k++)
                        {
                            pen += advances[k];
                        }
                    }

                    lineStart = breakAt;
                    opportunity = -1;
                }
            }

            pen += advances[i];
        }

        result.Add((lineStart, text.Length));
        return result;
    }

    private static bool CanBreakBefore(string text, int i)
    {
        var previous = text[i - 1];
        var current = text[i];
        if (char.IsLowSurrogate(current) || IsSpace(current))
        {
            return false;
        }

        if (IsSpace(previous))
        {
            return true;
        }

        return (IsCjk(current) || IsCjk(previous)) && !NoLineStart.Contains(current) && !NoLineEnd.Contains(previous);
    }

    private static bool IsSpace(char c) => char.IsWhiteSpace(c) && c != '\u00A0';

    private static bool IsCjk(char c) =>
        c is (>= '\u2E80' and <= '\u9FFF') or (>= '\uAC00' and <= '\uD7AF') or (>= '\uF900' and <= '\uFAFF')
            or (>= '\uFF00' and <= '\uFFEF') || char.IsSurrogate(c);

    private static bool Draws(string text, int i)
    {
        var c = text[i];
        return !char.IsWhiteSpace(c) && !char.IsControl(c) && !char.IsLowSurrogate(c);
    }

    private static int CodePointAt(string text, int i) =>
        char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
            ? char.ConvertToUtf32(text[i], text[i + 1])
            : text[i];

    private static float VisibleWidth(string text, float[] advances, (int Start, int End) line)
    {
        var end = line.End;
        while (end > line.Start && char.IsWhiteSpace(text[end - 1]))
        {
            end--;
        }

        var width = 0f;
        for (var i = line.Start; i < end; i++)
        {
            width += advances[i];
        }

        return width;
    }

    private static void RequestGlyphs(string text, int end, FontAtlas atlas)
    {
        var codePoints = new List<int>(end);
        for (var i = 0; i < end; i++)
        {
            if (Draws(text, i))
            {
                codePoints.Add(CodePointAt(text, i));
            }
        }

        atlas.RequestCharacters(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(codePoints));
    }

    private void Emit(string text, float[] advances, List<(int Start, int End)> spans, int kept, Metrics metrics, TextSettings settings)
    {
        var atlas = Atlas!;
        var width = Math.Max(0f, settings.Extents.X);
        var height = Math.Max(0f, settings.Extents.Y);
        var left = -settings.Pivot.X * width;
        var top = (1f - settings.Pivot.Y) * height;
        var blockHeight = BlockHeight(kept, metrics);
        var (vertical, horizontal) = ((int)settings.Alignment / 3, (int)settings.Alignment % 3);
        var blockTop = vertical switch
        {
            0 => top,
            1 => top - ((height - blockHeight) / 2f),
            _ => top - height + blockHeight,
        };

        var sf = metrics.ScaleFactor;
        float Snap(float v) => MathF.Round(v * sf) / sf;
        var texWidth = (float)atlas.Texture.Width;
        var texHeight = (float)atlas.Texture.Height;
        Color32 color = settings.Color;
        var italic = settings.Style is FontStyle.Italic or FontStyle.BoldAndItalic;
        var pen = 0f;
        var lineTop = 0f;
        for (var lineIndex = 0; lineIndex < kept; lineIndex++)
        {
            var (start, end) = spans[lineIndex];
            var lineWidth = VisibleWidth(text, advances, spans[lineIndex]);
            var x0 = horizontal switch
            {
                0 => left,
                1 => left + ((width - lineWidth) / 2f),
                _ => left + width - lineWidth,
            };
            lineTop = blockTop - (lineIndex * metrics.Pitch);
            var leading = lineIndex < kept - 1 ? metrics.Pitch - metrics.LineHeight : 0f;
            lines.Add(new UILineInfo(start, metrics.LineHeight, lineTop, leading));
            var baseline = Snap(lineTop - metrics.Ascent);
            pen = Snap(x0);
            for (var i = start; i < end; i++)
            {
                var quad = -1;
                if (Draws(text, i))
                {
                    quad = vertices.Count / 6;
                    var glyph = atlas.GetGlyph(CodePointAt(text, i));
                    var gl = Snap(pen) + (glyph.Left / sf);
                    var gr = gl + (glyph.Width / sf);
                    var gt = baseline + (glyph.Top / sf);
                    var gb = gt - (glyph.Height / sf);
                    var shearTop = italic ? (gt - baseline) * ItalicSlant : 0f;
                    var shearBottom = italic ? (gb - baseline) * ItalicSlant : 0f;
                    var u0 = glyph.AtlasX / texWidth;
                    var u1 = (glyph.AtlasX + glyph.Width) / texWidth;
                    var v0 = glyph.AtlasY / texHeight;
                    var v1 = (glyph.AtlasY + glyph.Height) / texHeight;
                    vertices.AddQuad(
                        new UIVertex(new Vector3(gl + shearTop, gt, 0f), color, new Vector2(u0, v1)),
                        new UIVertex(new Vector3(gr + shearTop, gt, 0f), color, new Vector2(u1, v1)),
                        new UIVertex(new Vector3(gr + shearBottom, gb, 0f), color, new Vector2(u1, v0)),
                        new UIVertex(new Vector3(gl + shearBottom, gb, 0f), color, new Vector2(u0, v0)));
                }

                characters.Add(new UICharInfo(new Vector2(pen, lineTop), advances[i], quad));
                pen += advances[i];
            }
        }

        characters.Add(new UICharInfo(new Vector2(pen, lineTop), 0f, -1));
    }

    /// <summary>Kerning applies between Latin letters, digits and punctuation (CJK text is set on a fixed pitch).</summary>
    private static bool IsLatin(char c) => c is > ' ' and < '\u0250';

    /// <summary>Size-dependent numbers of one layout, in local units.</summary>
    private readonly struct Metrics
    {
        private readonly Font font;
        private readonly float advanceScale;
        private readonly float boldOffset;
        private readonly float indentCap;

        public Metrics(Font font, int size, TextSettings settings)
        {
            this.font = font;
            indentCap = settings.MaxParagraphIndent > 0 && float.IsFinite(settings.MaxParagraphIndent) ? settings.MaxParagraphIndent * Math.Max(1, size) : 0f;
            ScaleFactor = settings.ScaleFactor > 0 && float.IsFinite(settings.ScaleFactor) ? settings.ScaleFactor : 1f;
            RasterSize = Math.Clamp((int)MathF.Round(Math.Max(1, size) * ScaleFactor), 1, FontAtlas.MaxGlyphPixelSize);
            Bold = settings.Style is FontStyle.Bold or FontStyle.BoldAndItalic;
            advanceScale = font.GetScale(RasterSize) / ScaleFactor;
            boldOffset = FontAtlas.BoldOffsetFor(RasterSize, Bold) / ScaleFactor;
            Ascent = font.GetAscent(RasterSize) / ScaleFactor;
            LineHeight = font.GetLineHeight(RasterSize) / ScaleFactor;
            Pitch = LineHeight * settings.LineSpacing;
        }

        public float ScaleFactor { get; }

        public int RasterSize { get; }

        public bool Bold { get; }

        public float Ascent { get; }

        public float LineHeight { get; }

        public float Pitch { get; }

        public float[] Advances(string text)
        {
            var result = new float[text.Length];
            var space = (font.GetMetrics(' ').Advance * advanceScale) + boldOffset;
            for (var i = 0; i < text.Length; i++)
            {
                var c = text[i];
                result[i] = c switch
                {
                    '\t' => space * 4f,
                    _ when char.IsLowSurrogate(c) || (char.IsControl(c) && c != '\t') => 0f,
                    _ => (font.GetMetrics(CodePointAt(text, i)).Advance * advanceScale) + boldOffset,
                };
                if (i > 0 && IsLatin(text[i - 1]) && IsLatin(c))
                {
                    result[i - 1] += font.GetKerning(font.GetMetrics(text[i - 1]).Glyph, font.GetMetrics(c).Glyph) * advanceScale;
                }
            }

            if (indentCap > 0)
            {
                CapIndents(text, result);
            }

            return result;
        }

        /// <summary>Narrows the spaces that open each paragraph to <see cref="indentCap"/> together, evenly.</summary>
        private void CapIndents(string text, float[] advances)
        {
            for (var start = 0; start < text.Length; start++)
            {
                if (start > 0 && text[start - 1] != '\n')
                {
                    continue;
                }

                var end = start;
                var width = 0f;
                while (end < text.Length && text[end] != '\n' && IsSpace(text[end]))
                {
                    width += advances[end++];
                }

                if (width > indentCap)
                {
                    for (var i = start; i < end; i++)
                    {
                        advances[i] *= indentCap / width;
                    }
                }
            }
        }
    }
}
