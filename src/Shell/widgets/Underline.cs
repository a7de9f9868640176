using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Text;

/// <summary>
/// A mesh effect for a UI text: underlines the span between the first "&lt;u&gt;" and the first "&lt;/u&gt;" of the
/// text with one quad made of the font's "_" glyph. The markers are drawn as typed (the text is not changed).
/// </summary>
public class Underline : Behaviour, IMeshModifier
{
    public const string NO_START_LOG = "无起始下划线标记";
    public const string NO_END_LOG = "无结束下划线标记";
    public const string GEN_POS_LOG = "TextUnderline Gen pos ";

    public Vector2 start;
    public Vector2 end;
    public float height;
    public Color underlineColor;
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
        if (open >= characters.Count || close >= characters.Count)
        {
            return;
        }

        start = characters[open].CursorPos;
        end = characters[close].CursorPos;
        width = end.X - start.X;
        var corners = UnderlineGlyph.Corners(m_text);
        if (corners.Length == 0)
        {
            return;
        }

        var size = (float)m_text.FontSize;
        var left = start + new Vector2(size * 0.286f, -(size * 0.7f) + hOffset);
        var right = left + new Vector2(width, 0f);
        UnderlineGlyph.AddQuad(vertices, corners, left, right, underlineColor);
        for (var i = vertices.Count - 6; i < vertices.Count; i++)
        {
            if (i - (vertices.Count - 6) is 0 or 1 or 2 or 4)
            {
                Log.Info(GEN_POS_LOG + vertices[i].Position);
            }
        }
    }

    protected override void Awake()
    {
        underlineColor = Color.White;
        m_text = GetComponent<Engine.UI.Text>();
    }

    protected override void OnEnable() => m_text?.SetVerticesDirty();

    protected override void OnDisable()
    {
        if (SceneObject.IsAlive(m_text))
        {
            m_text!.SetVerticesDirty();
        }
    }
}
