using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Text;

/// <summary>
/// A mesh effect for a UI text: underlines the span between the first "&lt;u&gt;" and the first "&lt;/u&gt;" of the
/// text with one quad made of the font's "_" glyph. The text is not changed, but the players never see the markup:
/// the markers' glyphs keep their places in the mesh collapsed to nothing, and what follows them on their line moves
/// left by their advance.
/// </summary>
public class Underline : Behaviour, IMeshModifier
{
    public const string NO_START_LOG = "无起始下划线标记";
    public const string NO_END_LOG = "无结束下划线标记";
    public const string GEN_POS_LOG = "TextUnderline Gen pos ";

    public Vector2 start;
    public Vector2 end;
    public float height;
    /// <summary>White unless the template (or code) sets another colour.</summary>
    public Color underlineColor = Color.White;
    public float hOffset;
    public float wOffset;
    public float width;
    public Engine.UI.Text? m_text;

    public void ModifyMesh(List<UIVertex> vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        m_text ??= GetComponent<Engine.UI.Text>();
        if (m_text is null || string.IsNullOrEmpty(m_text.Value))
        {
            return;
        }

        var value = m_text.Value;
        var open = value.IndexOf("<u>", StringComparison.Ordinal);
        var close = value.IndexOf("</u>", StringComparison.Ordinal);
        if (open < 0)
        {
            Log.Info(NO_START_LOG);
            return;
        }

        if (close < 0)
        {
            Log.Info(NO_END_LOG);
            return;
        }

        var characters = m_text.CachedTextGenerator.Characters;
        if (close + 3 >= characters.Count || close < open + 3)
        {
            return;
        }

        var shifts = HideMarkers(vertices, characters, m_text.CachedTextGenerator.Lines, open, close);
        start = characters[open + 3].CursorPos - new Vector2(shifts[open + 3], 0f);
        end = characters[close].CursorPos - new Vector2(shifts[close], 0f);
        width = end.X - start.X;
        var corners = UnderlineGlyph.Corners(m_text);
        if (corners.Length == 0)
        {
            return;
        }

        UnderlineGlyph.AddSpan(vertices, corners, start, end.X, -hOffset, underlineColor);
        for (var i = vertices.Count - 6; i < vertices.Count; i++)
        {
            if (i - (vertices.Count - 6) is 0 or 1 or 2 or 4)
            {
                Log.Info(GEN_POS_LOG + vertices[i].Position);
            }
        }
    }

    /// <summary>
    /// Collapses the glyphs of both markers to their caret and moves every later glyph of the same line left by
    /// the markers' advance; gives each character's leftward shift.
    /// </summary>
    private static float[] HideMarkers(List<UIVertex> vertices, IReadOnlyList<UICharInfo> characters, IReadOnlyList<UILineInfo> lines, int open, int close)
    {
        var shifts = new float[characters.Count];
        var line = 0;
        var shift = 0f;
        for (var i = 0; i < characters.Count; i++)
        {
            if (line + 1 < lines.Count && i >= lines[line + 1].StartCharIdx)
            {
                line++;
                shift = 0f;
            }

            shifts[i] = shift;
            var c = characters[i];
            var marker = (i >= open && i < open + 3) || (i >= close && i < close + 4);
            if (c.QuadIndex >= 0 && (c.QuadIndex * 6) + 6 <= vertices.Count)
            {
                for (var k = c.QuadIndex * 6; k < (c.QuadIndex * 6) + 6; k++)
                {
                    var v = vertices[k];
                    v.Position = marker
                        ? new Vector3(c.CursorPos.X - shift, c.CursorPos.Y, v.Position.Z)
                        : v.Position - new Vector3(shift, 0f, 0f);
                    vertices[k] = v;
                }
            }

            if (marker)
            {
                shift += c.CharWidth;
            }
        }

        return shifts;
    }

    protected override void Awake() => m_text = GetComponent<Engine.UI.Text>();

    protected override void OnEnable() => m_text?.SetVerticesDirty();

    protected override void OnDisable()
    {
        if (SceneObject.IsAlive(m_text))
        {
            m_text!.SetVerticesDirty();
        }
    }
}
