using System.Text;

namespace Engine.UI;

/// <summary>
/// The editing state of a text entry box without any scene: the text, the caret and the selection anchor, and the
/// rules every way of entering text follows (character limit, content type, line type, read-only). Edits return
/// whether the text changed; the caret never splits a surrogate pair.
/// </summary>
public sealed class TextEditModel
{
    public string Text { get; private set; } = string.Empty;

    /// <summary>Caret index in the text (0 … length).</summary>
    public int Caret { get; private set; }

    /// <summary>Where the selection started (equals <see cref="Caret"/> when nothing is selected).</summary>
    public int Anchor { get; private set; }

    /// <summary>Maximum number of characters (UTF-16 units); 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputField.ContentKind ContentType { get; set; } = InputField.ContentKind.Standard;

    public InputField.LineKind LineType { get; set; } = InputField.LineKind.SingleLine;

    /// <summary>Whether edits are refused (moving and selecting still work).</summary>
    public bool ReadOnly { get; set; }

    public int SelectionStart => Math.Min(Caret, Anchor);

    public int SelectionEnd => Math.Max(Caret, Anchor);

    public bool HasSelection => Caret != Anchor;

    public string SelectedText => HasSelection ? Text[SelectionStart..SelectionEnd] : string.Empty;

    /// <summary>Replaces the text with <paramref name="value"/> filtered by the rules; the caret and anchor are kept within it.</summary>
    public bool SetText(string? value)
    {
        var filtered = Filter(value ?? string.Empty);
        if (filtered == Text)
        {
            return false;
        }

        Text = filtered;
        Caret = Math.Clamp(Caret, 0, Text.Length);
        Anchor = Math.Clamp(Anchor, 0, Text.Length);
        return true;
    }

    /// <summary>Inserts <paramref name="input"/> at the caret as if typed, replacing the selection; refused characters are skipped.</summary>
    public bool Insert(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (ReadOnly)
        {
            return false;
        }

        var builder = new StringBuilder(Text);
        var caretAt = Caret;
        var changed = HasSelection;
        if (HasSelection)
        {
            builder.Remove(SelectionStart, SelectionEnd - SelectionStart);
            caretAt = SelectionStart;
        }

        foreach (var c in input)
        {
            if (CharacterLimit > 0 && builder.Length >= CharacterLimit)
            {
                break;
            }

            var ch = c == '\r' ? '\n' : c;
            if (Accepts(builder, caretAt, ch))
            {
                builder.Insert(caretAt, ch);
                caretAt++;
                changed = true;
            }
        }

        return changed && Apply(builder.ToString(), caretAt);
    }

    /// <summary>Removes the selection, or the character before the caret.</summary>
    public bool Backspace()
    {
        if (ReadOnly || (!HasSelection && Caret == 0))
        {
            return false;
        }

        if (HasSelection)
        {
            return DeleteSelection();
        }

        var count = Caret >= 2 && char.IsLowSurrogate(Text[Caret - 1]) && char.IsHighSurrogate(Text[Caret - 2]) ? 2 : 1;
        return Apply(Text.Remove(Caret - count, count), Caret - count);
    }

    /// <summary>Removes the selection, or the character after the caret.</summary>
    public bool ForwardDelete()
    {
        if (ReadOnly || (!HasSelection && Caret >= Text.Length))
        {
            return false;
        }

        if (HasSelection)
        {
            return DeleteSelection();
        }

        var count = Caret + 1 < Text.Length && char.IsHighSurrogate(Text[Caret]) && char.IsLowSurrogate(Text[Caret + 1]) ? 2 : 1;
        return Apply(Text.Remove(Caret, count), Caret);
    }

    /// <summary>Removes the selected text.</summary>
    public bool DeleteSelection()
    {
        if (ReadOnly || !HasSelection)
        {
            return false;
        }

        var start = SelectionStart;
        return Apply(Text.Remove(start, SelectionEnd - start), start);
    }

    /// <summary>
    /// Moves the caret one character left (<paramref name="direction"/> &lt; 0) or right; with a selection and
    /// without <paramref name="extend"/> it collapses to that side instead.
    /// </summary>
    public void MoveCaret(int direction, bool extend)
    {
        if (!extend && HasSelection)
        {
            MoveTo(direction < 0 ? SelectionStart : SelectionEnd, false);
            return;
        }

        var target = Caret + Math.Sign(direction);
        if (direction < 0 && target > 0 && char.IsLowSurrogate(Text[target]) && char.IsHighSurrogate(Text[target - 1]))
        {
            target--;
        }
        else if (direction > 0 && target < Text.Length && char.IsLowSurrogate(Text[target]))
        {
            target++;
        }

        MoveTo(target, extend);
    }

    /// <summary>Puts the caret at <paramref name="position"/>; without <paramref name="extend"/> the selection goes.</summary>
    public void MoveTo(int position, bool extend)
    {
        Caret = Math.Clamp(position, 0, Text.Length);
        if (!extend)
        {
            Anchor = Caret;
        }
    }

    /// <summary>Sets where the selection started.</summary>
    public void SetAnchor(int position) => Anchor = Math.Clamp(position, 0, Text.Length);

    public void SelectAll()
    {
        Anchor = 0;
        Caret = Text.Length;
    }

    /// <summary><paramref name="value"/> as the rules let it in, from its start.</summary>
    public string Filter(string value)
    {
        var builder = new StringBuilder(value.Length);
        foreach (var c in value)
        {
            if (CharacterLimit > 0 && builder.Length >= CharacterLimit)
            {
                break;
            }

            var ch = c == '\r' ? '\n' : c;
            if (Accepts(builder, builder.Length, ch))
            {
                builder.Append(ch);
            }
        }

        return builder.ToString();
    }

    private static bool IsDigit(char c) => c is >= '0' and <= '9';

    private bool Apply(string newText, int newCaret)
    {
        Text = newText;
        Caret = Math.Clamp(newCaret, 0, Text.Length);
        Anchor = Caret;
        return true;
    }

    private bool Accepts(StringBuilder current, int position, char c)
    {
        if (c == '\n' && LineType == InputField.LineKind.SingleLine)
        {
            return false;
        }

        if (c != '\n' && char.IsControl(c))
        {
            return false;
        }

        var sign = c == '-' && position == 0 && (current.Length == 0 || current[0] != '-');
        return ContentType switch
        {
            InputField.ContentKind.IntegerNumber => IsDigit(c) || sign,
            InputField.ContentKind.DecimalNumber when c == '.' => !current.ToString().Contains('.', StringComparison.Ordinal),
            InputField.ContentKind.DecimalNumber => IsDigit(c) || sign,
            InputField.ContentKind.Alphanumeric => char.IsLetterOrDigit(c),
            _ => true,
        };
    }
}
