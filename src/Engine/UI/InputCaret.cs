/*
 * Draws quads for a focused field's selected range, or for its caret when nothing is selected.
 * Refresh marks the mesh dirty and records the blink state, and Update calls it again once the
 * owner's blink state differs from that record. OnPopulateMesh then reads the owner's state and
 * the label's generated layout, using LineOf to find each character's line.
 */
using System.Numerics;
using Engine.Text;

namespace Engine.UI;

/// <summary>Draws an input field's caret or selection over its text component, from the text's last layout.</summary>
internal sealed class InputCaret : Graphic
{
    private bool shownVisible;

    [LiveState]
    public InputField? Owner { get; set; }

    public void Refresh()
    {
        SetVerticesDirty();
        shownVisible = Owner?.CaretVisible ?? false;
    }

    protected override void Update()
    {
        if (Owner is not null && Owner.CaretVisible != shownVisible)
        {
            Refresh();
        }
    }

    protected override void OnPopulateMesh(List<UIVertex> vertices)
    {
        var owner = Owner;
        var label = owner?.TextComponent;
        if (owner is null || label is null || !owner.IsFocused)
        {
            return;
        }

        // Rebuilding first keeps the character and line lists in step with the label's current
        // text, which the caret and selection indices refer to.
        label.RebuildIfNeeded();
        var generator = label.CachedTextGenerator;
        var chars = generator.Characters;
        var lines = generator.Lines;
        var height = lines.Count > 0 ? lines[0].Height : label.FontSize * 1.2f;
        if (owner.HasSelectionRange)
        {
            // SelectionEnd is exclusive: a selection from 2 to 5 draws quads for characters 2, 3
            // and 4.
            for (var i = owner.SelectionStart; i < owner.SelectionEnd && i < chars.Count; i++)
            {
                var line = LineOf(lines, i);
                var top = lines.Count > 0 ? lines[line].TopY : chars[i].CursorPos.Y;
                var h = lines.Count > 0 ? lines[line].Height : height;
                var x = chars[i].CursorPos.X;
                AddQuad(vertices, new Vector2(x, top - h), new Vector2(x + chars[i].CharWidth, top), owner.SelectionColor, Vector2.Zero, Vector2.One);
            }

            return;
        }

        if (!owner.CaretVisible)
        {
            return;
        }

        Vector2 position;
        var lineIndex = 0;
        if (chars.Count == 0)
        {
            var rect = label.RectTransform.Rect;
            position = new Vector2(rect.XMin, rect.YMax);
        }
        else
        {
            // The caret may sit one past the last character, so the index is capped at the last
            // layout entry.
            var index = Math.Min(owner.CaretPosition, chars.Count - 1);
            lineIndex = LineOf(lines, index);
            position = chars[index].CursorPos;
        }

        var lineTop = lines.Count > 0 ? lines[lineIndex].TopY : position.Y;
        var lineHeight = lines.Count > 0 ? lines[lineIndex].Height : height;
        AddQuad(vertices, new Vector2(position.X, lineTop - lineHeight), new Vector2(position.X + owner.CaretWidth, lineTop), owner.CaretColor, Vector2.Zero, Vector2.One);
    }

    private static int LineOf(IReadOnlyList<UILineInfo> lines, int charIndex)
    {
        var line = 0;
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].StartCharIdx <= charIndex)
            {
                line = i;
            }
        }

        return line;
    }
}
