using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.Text;

namespace Shell.Tests.Widgets;

public sealed class TextEffectTests : UIFixture
{
    [Fact]
    public void EachWrappedLineGetsOneUnderlineEndingWhereItsLastCharacterBegins()
    {
        var text = MakeMultiText("馆长大大今天也要加油开店哦剧本杀", width: 180);
        text.Underline = true;
        text.UnderlineColor = Color.Red;
        text.Rebuild();

        var layout = text.CachedTextGenerator;
        Assert.Equal(3, layout.LineCount);
        var glyphs = layout.VertexCount / 6;
        Assert.Equal((glyphs + 3) * 6, text.Mesh.Count);

        var chars = layout.Characters;
        // Every quad is the same "_" glyph moved by its line's start (left corners) and end (right corners).
        var left = new List<Vector2>();
        var right = new List<Vector2>();
        for (var i = 0; i < 3; i++)
        {
            var (tl, tr, br, bl) = text.Mesh.GetQuad(glyphs + i);
            var start = chars[layout.Lines[i].StartCharIdx].CursorPos;
            var end = i < 2 ? chars[layout.Lines[i + 1].StartCharIdx - 1].CursorPos : chars[^2].CursorPos;
            Assert.True(end.X > start.X);
            left.Add(new Vector2(tl.Position.X, bl.Position.Y) - start);
            right.Add(new Vector2(tr.Position.X, br.Position.Y) - end);
            Assert.Equal((Color32)Color.Red, br.Color);
        }

        Assert.All(left, l => Assert.True(Vector2.Distance(left[0], l) < 0.01f));
        Assert.All(right, r => Assert.True(Vector2.Distance(right[0], r) < 0.01f));

        // The offset moves the glyph right by 0.286 and down by 0.7 of the font size from where "_" sits.
        Assert.True(left[0].Y < -30f * 0.7f);
    }

    [Fact]
    public void AMeshThatIsNotAMultipleOfSixKeepsItsVerticesAndLogs()
    {
        var text = MakeMultiText("剧本", width: 300);
        text.Underline = true;
        text.Rebuild();
        var vertices = text.Mesh.Take(7).ToList();

        text.AddLineUnderlines(vertices);

        Assert.Equal(7, vertices.Count);
        Assert.True(Sink.Contains(MultiText.NOT_MULTIPLE_OF_SIX_LOG + "7"));
    }

    [Fact]
    public void AnEmptyTextDrawsAndLogsNothing()
    {
        var text = MakeMultiText(string.Empty, width: 300);
        text.Underline = true;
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
        var rect = Rect("Lang", 0, 0, 300, 100, active: false);
        var text = rect.SceneObject.AddComponent<MultiText>();
        text.FontSize = 30;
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
        var rect = Rect("Link", 0, 0, 400, 60, new Vector2(0f, 1f));
        var text = rect.SceneObject.AddComponent<Engine.UI.Text>();
        text.FontSize = 30;
        text.Value = value;
        var effect = rect.SceneObject.AddComponent<Underline>();
        text.Rebuild();

        var glyphs = text.CachedTextGenerator.VertexCount / 6;
        Assert.Equal((glyphs + quads) * 6, text.Mesh.Count);
        if (log is not null)
        {
            Assert.True(Sink.Contains(log));
            return;
        }

        var (tl, tr, _, _) = text.Mesh.GetQuad(glyphs);
        Assert.Equal((Color32)Color.White, tl.Color);
        Assert.Equal(effect.end.X - effect.start.X, effect.width);
        Assert.True(tr.Position.X - tl.Position.X > effect.width);
        Assert.Equal(4, Sink.Count(Underline.GEN_POS_LOG));
    }

    private MultiText MakeMultiText(string value, float width)
    {
        var rect = Rect("Multi", 0, 0, width, 400, new Vector2(0f, 1f));
        var text = rect.SceneObject.AddComponent<MultiText>();
        text.FontSize = 30;
        text.Value = value;
        return text;
    }
}
