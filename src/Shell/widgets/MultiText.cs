using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Text;

/// <summary>
/// A UI text that takes its font size from a per-language table when it starts and can underline every laid-out
/// line. The table is applied once, at start; underlines are rebuilt with the mesh. Main thread only.
/// </summary>
public class MultiText : Engine.UI.Text
{
    public const string NOT_MULTIPLE_OF_SIX_LOG = "Must be a multiple of 6 ";

    /// <summary>Font settings per language; the first Simplified Chinese entry decides.</summary>
    public List<LanguageData> languageDatas = [];

    /// <summary>Draw an underline under each line.</summary>
    public bool Underline;

    public Color UnderlineColor = Color.White;

    /// <summary>The languages of the table.</summary>
    public enum LaguageType
    {
        SimplifiedChinese = 0,
        TraditionalChinese = 1,
        English = 2,
    }

    /// <summary>
    /// Adds an underline from <paramref name="start"/> to <paramref name="end"/> (layout cursor positions on one
    /// line): the font's "_" stretched over the span, where "_" sits on that line, just below its baseline.
    /// </summary>
    public void AddUnderline(List<UIVertex> vertices, Vector2 start, Vector2 end)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        var corners = UnderlineGlyph.Corners(this);
        if (corners.Length > 0)
        {
            UnderlineGlyph.AddSpan(vertices, corners, start, end.X, 0f, UnderlineColor);
        }
    }

    protected override void Start()
    {
        base.Start();
        foreach (var data in languageDatas)
        {
            if (data.type != LaguageType.SimplifiedChinese)
            {
                continue;
            }

            if (data.use)
            {
                FontSize = data.fontSize;
                if (data.maxSize > 0)
                {
                    ResizeTextMaxSize = data.maxSize;
                }
            }

            break;
        }
    }

    protected override void OnPopulateMesh(List<UIVertex> vertices)
    {
        base.OnPopulateMesh(vertices);
        if (Underline)
        {
            AddLineUnderlines(vertices);
        }
    }

    /// <summary>Appends one underline per laid-out line of the cached layout to a freshly built text mesh.</summary>
    internal void AddLineUnderlines(List<UIVertex> vertices)
    {
        var count = vertices.Count;
        if (count == 0)
        {
            return;
        }

        if (count % 6 != 0)
        {
            Log.Error(NOT_MULTIPLE_OF_SIX_LOG + count);
            return;
        }

        var lines = CachedTextGenerator.Lines;
        var characters = CachedTextGenerator.Characters;
        for (var i = 0; i < lines.Count; i++)
        {
            var start = characters[lines[i].StartCharIdx].CursorPos;
            var last = characters[i < lines.Count - 1 ? lines[i + 1].StartCharIdx - 1 : characters.Count - 2];
            AddUnderline(vertices, start, last.CursorPos + new Vector2(last.CharWidth, 0f));
        }
    }

    /// <summary>Font settings for one language.</summary>
    public class LanguageData
    {
        public LaguageType type;
        public int fontSize;
        public int maxSize;
        public bool use;
    }
}
