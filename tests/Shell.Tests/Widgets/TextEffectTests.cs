/*
 * Checks the quads that two underline effects append to a text mesh: one line under every wrapped
 * line of a MultiText, and one under the characters between the u markers of a plain text. Every
 * quad takes six vertices and the underlines follow the glyph quads, so the tests find them by
 * dividing the generator's vertex count by six. Helpers build a text and read glyph boxes back
 * through each character's quad index. The y axis points up, so a top is larger than a bottom.
 * Another test covers how a MultiText picks its font size from its language entries.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Text;

namespace Shell.Tests.Widgets;

public sealed class TextEffectTests : UIFixture
{
    [Fact]
    public void EachWrappedLineGetsOneUnderlineUnderItsOwnGlyphs()
    {
        // With advances near the font size of 30, six characters fit into 180, so these sixteen
        // wrap into lines of 6, 6 and 4.
        var text = MakeMultiText("馆长大大今天也要加油开店哦剧本杀", width: 180);
        text.Underline = true;
        text.UnderlineColor = Color.Red;
        text.Rebuild();

        var layout = text.CachedTextGenerator;
        Assert.Equal(3, layout.LineCount);
        var glyphs = layout.VertexCount / 6;
        Assert.Equal((glyphs + 3) * 6, text.Mesh.Count);
        var lines = Enumerable.Range(0, 3).Select(i => LineGlyphs(text, i)).ToList();
        for (var i = 0; i < 3; i++)
        {
            // Underlines are appended in line order, so line i's quad is the i-th one after the
            // glyphs.
            var (tl, tr, br, bl) = text.Mesh.GetQuad(glyphs + i);
            var line = lines[i];
            Assert.Equal((Color32)Color.Red, br.Color);

            // From the line's first glyph to the end of its last one, no further.
            Assert.InRange(tl.Position.X, line.Left - 3f, line.Left + 1f);
            Assert.InRange(tr.Position.X, line.Right - 1f, line.Right + 3f);

            // Below its own glyphs' middle, near their foot, and clear of the next line.
            Assert.True(tl.Position.Y < line.Middle, "line " + i + " underline is not below its glyphs");
            // A quarter of the font size, 7.5 units, is as far as the underline's lower edge may
            // hang below the lowest glyph of its line.
            Assert.True(bl.Position.Y > line.Bottom - (30f * 0.25f), "line " + i + " underline is far below its glyphs");
            if (i < 2)
            {
                Assert.True(bl.Position.Y > lines[i + 1].Top, "line " + i + " underline runs into the next line");
            }
        }
    }

    [Fact]
    public void AMeshThatIsNotAMultipleOfSixKeepsItsVerticesAndLogs()
    {
        var text = MakeMultiText("剧本", width: 300);
        text.Underline = true;
        text.Rebuild();
        // One whole quad and one stray vertex. The underlined two-character text holds 18
        // vertices, so seven are available to take.
        var vertices = text.Mesh.Take(7).ToList();

        text.AddLineUnderlines(vertices);

        Assert.Equal(7, vertices.Count);
        // The offending count is appended to the message, hence the 7.
        Assert.True(Sink.Contains(MultiText.NOT_MULTIPLE_OF_SIX_LOG + "7"));
    }

    [Fact]
    public void AnEmptyTextDrawsAndLogsNothing()
    {
        var text = MakeMultiText(string.Empty, width: 300);
        text.Underline = true;
        // Counted after the setup, so that messages logged while the text was created do not
        // matter.
        var before = Sink.Messages.Count;
        text.Rebuild();

        Assert.Empty(text.Mesh);
        Assert.Equal(before, Sink.Messages.Count);
    }

    [Theory]
    [InlineData(false, 40, 0, 30, 40)]
    [InlineData(true, 40, 0, 40, 40)]
    [InlineData(true, 36, 60, 36, 60)]
    public void TheFirstSimplifiedChineseEntryDecidesAtStart(bool firstUse, int size, int max, int expectedSize, int expectedMax)
    {
        // Built inactive, because the entries are applied at start and must be in place before the
        // object is activated.
        var rect = Rect("Lang", 0, 0, 300, 100, active: false);
        var text = rect.SceneObject.AddComponent<MultiText>();
        text.FontSize = 30;
        // The entries around the tested one are decoys: 12 would show that the English entry was
        // used, 50 and 90 that a later Chinese one was. When the first Chinese entry has use
        // false, the search does not go on to the second, and the size stays 30.
        text.languageDatas =
        [
            new() { type = MultiText.LaguageType.English, fontSize = 12, use = true },
            new() { type = MultiText.LaguageType.SimplifiedChinese, fontSize = size, maxSize = max, use = firstUse },
            new() { type = MultiText.LaguageType.SimplifiedChinese, fontSize = 50, maxSize = 90, use = true },
        ];
        rect.SceneObject.SetActive(true);
        Host.RunFrame();

        Assert.Equal(expectedSize, text.FontSize);
        Assert.Equal(expectedMax, text.ResizeTextMaxSize);
    }

    [Theory]
    [InlineData("点击<u>这里</u>查看", 1, null)]
    [InlineData("点击这里查看", 0, Underline.NO_START_LOG)]
    [InlineData("点击<u>这里查看", 0, Underline.NO_END_LOG)]
    public void UnderlineEffectAddsOneQuadBetweenTheMarkers(string value, int quads, string? log)
    {
        var (text, effect) = MakeLink(value);

        var glyphs = text.CachedTextGenerator.VertexCount / 6;
        // Marker characters keep their quads in the generator's count, so a correct underline adds
        // exactly six vertices to it.
        Assert.Equal((glyphs + quads) * 6, text.Mesh.Count);
        if (log is not null)
        {
            Assert.True(Sink.Contains(log));
            // Without an underline there is no quad at index glyphs, so the checks below would
            // read past the mesh.
            return;
        }

        var (tl, tr, _, bl) = text.Mesh.GetQuad(glyphs);
        Assert.Equal((Color32)Color.White, tl.Color);
        Assert.Equal(effect.end.X - effect.start.X, effect.width);
        Assert.Equal(4, Sink.Count(Underline.GEN_POS_LOG));

        // "这里" are characters 5 and 6: the quad runs from the first one's left to the second one's right.
        var first = Glyph(text, 5);
        var second = Glyph(text, 6);
        Assert.InRange(tl.Position.X, first.Left - 3f, first.Left + 1f);
        Assert.InRange(tr.Position.X, second.Right - 1f, second.Right + 3f);
        Assert.True(tl.Position.Y < first.Middle && bl.Position.Y > first.Bottom - (30f * 0.25f));
    }

    [Fact]
    public void TheMarkersShowNoGlyphAndTakeNoRoom()
    {
        var (marked, _) = MakeLink("点击<u>这里</u>查看");
        var (plain, _) = MakeLink("点击这里查看", "Plain");
        // Positions of the characters of both markers in the 13-character string: the opening one
        // takes 2 to 4, the closing one 7 to 10.
        var markers = new[] { 2, 3, 4, 7, 8, 9, 10 };

        foreach (var index in markers)
        {
            var (tl, tr, br, bl) = marked.Mesh.GetQuad(marked.CachedTextGenerator.Characters[index].QuadIndex);
            // All four corners coincide, so the quad covers no area while the vertex count stays
            // the same.
            Assert.True(tl.Position == tr.Position && tr.Position == br.Position && br.Position == bl.Position, "marker character " + index + " is drawn");
        }

        // Every visible character sits where it sits without the markup (within a pixel: the advances are rounded).
        var visible = Enumerable.Range(0, 13).Except(markers).ToList();
        // The visible indices 0, 1, 5, 6, 11 and 12 pair up with 0 to 5 of the plain text: at i =
        // 2, character 5 is compared with plain character 2.
        for (var i = 0; i < visible.Count; i++)
        {
            Assert.InRange(Glyph(marked, visible[i]).Left - Glyph(plain, i).Left, -1f, 1f);
        }
    }

    private (Engine.UI.Text Text, Underline Effect) MakeLink(string value, string name = "Link")
    {
        var rect = Rect(name, 0, 0, 400, 60, new Vector2(0f, 1f));
        var text = rect.SceneObject.AddComponent<Engine.UI.Text>();
        text.FontSize = 30;
        text.Value = value;
        var effect = rect.SceneObject.AddComponent<Underline>();
        text.Rebuild();
        return (text, effect);
    }

    /// <summary>The box of character <paramref name="index"/>'s quad in the built mesh.</summary>
    private static (float Left, float Right, float Top, float Bottom, float Middle) Glyph(Engine.UI.Text text, int index)
    {
        // Goes through QuadIndex because a character can be without a quad, which shows as a
        // negative index; callers must pass a character that has one.
        var (tl, tr, _, bl) = text.Mesh.GetQuad(text.CachedTextGenerator.Characters[index].QuadIndex);
        return (tl.Position.X, tr.Position.X, tl.Position.Y, bl.Position.Y, (tl.Position.Y + bl.Position.Y) / 2f);
    }

    /// <summary>The box around every glyph of laid-out line <paramref name="line"/>.</summary>
    private static (float Left, float Right, float Top, float Bottom, float Middle) LineGlyphs(Engine.UI.Text text, int line)
    {
        var layout = text.CachedTextGenerator;
        var from = layout.Lines[line].StartCharIdx;
        // A line ends where the next one starts; the last has no successor and runs to the end of
        // the text.
        var to = line + 1 < layout.LineCount ? layout.Lines[line + 1].StartCharIdx : layout.CharacterCount;
        var boxes = Enumerable.Range(from, to - from).Where(i => layout.Characters[i].QuadIndex >= 0)
            .Select(i => Glyph(text, i)).ToList();
        var top = boxes.Max(b => b.Top);
        var bottom = boxes.Min(b => b.Bottom);
        return (boxes.Min(b => b.Left), boxes.Max(b => b.Right), top, bottom, (top + bottom) / 2f);
    }

    /// <summary>
    /// The width decides where the text wraps. The mesh is not built here, so callers set their
    /// options first and then call Rebuild.
    /// </summary>
    private MultiText MakeMultiText(string value, float width)
    {
        var rect = Rect("Multi", 0, 0, width, 400, new Vector2(0f, 1f));
        var text = rect.SceneObject.AddComponent<MultiText>();
        text.FontSize = 30;
        text.Value = value;
        return text;
    }
}
