using Engine.UI;
using Isolation;

namespace Engine.Tests.UI;

/// <summary>The editing model alone, with no scene: every operation a text box performs, under its rules.</summary>
[ParallelSafe]
public class TextEditModelTests
{
    public static TheoryData<InputField.ContentKind, int, string, int, int, Func<TextEditModel, bool>, string, int> Edits => new()
    {
        // Typing replaces the selection; the limit cuts what does not fit.
        { InputField.ContentKind.Standard, 0, "abcdef", 1, 3, m => m.Insert("XY"), "aXYdef", 3 },
        { InputField.ContentKind.Standard, 5, "abcd", 4, 4, m => m.Insert("xyz"), "abcdx", 5 },
        { InputField.ContentKind.Standard, 0, "ab", 1, 1, m => m.Insert("一\r二"), "a一二b", 3 }, // no line break in one line

        // Content types refuse what they do not take, character by character.
        { InputField.ContentKind.IntegerNumber, 0, "12", 0, 0, m => m.Insert("-3a"), "-312", 2 },
        { InputField.ContentKind.DecimalNumber, 0, "1.5", 3, 3, m => m.Insert(".2"), "1.52", 4 },
        { InputField.ContentKind.Alphanumeric, 0, "", 0, 0, m => m.Insert("馆a-1 "), "馆a1", 3 },

        // Deleting keeps surrogate pairs whole and stops at the ends.
        { InputField.ContentKind.Standard, 0, "a😀b", 3, 3, m => m.Backspace(), "ab", 1 },
        { InputField.ContentKind.Standard, 0, "a😀b", 1, 1, m => m.ForwardDelete(), "ab", 1 },
        { InputField.ContentKind.Standard, 0, "ab", 0, 0, m => m.Backspace(), "ab", 0 },
        { InputField.ContentKind.Standard, 0, "ab", 2, 2, m => m.ForwardDelete(), "ab", 2 },
        { InputField.ContentKind.Standard, 0, "abcdef", 4, 1, m => m.Backspace(), "aef", 1 },

        // Setting the text filters it and keeps the caret inside.
        { InputField.ContentKind.IntegerNumber, 3, "", 0, 0, m => m.SetText("12a345"), "123", 0 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void EditsFollowTheRules(InputField.ContentKind content, int limit, string start, int caret, int anchor, Func<TextEditModel, bool> edit, string expected, int expectedCaret)
    {
        var model = new TextEditModel();
        model.SetText(start);
        model.ContentType = content;
        model.CharacterLimit = limit;
        model.MoveTo(anchor, false);
        model.MoveTo(caret, true);

        var changed = edit(model);

        Assert.Equal(expected, model.Text);
        Assert.Equal(expectedCaret, model.Caret);
        Assert.Equal(expected != start, changed);
        Assert.False(model.HasSelection && changed);
    }

    [Theory]
    [InlineData("a😀b", 1, 1, 1, false, 3, 3)] // right over a surrogate pair
    [InlineData("a😀b", 3, 3, -1, false, 1, 1)]
    [InlineData("abcdef", 2, 2, 1, true, 3, 2)] // Shift extends
    [InlineData("abcdef", 4, 1, -1, false, 1, 1)] // a selection collapses to its left side
    [InlineData("abcdef", 1, 4, 1, false, 4, 4)] // … or its right side
    public void TheCaretMovesByWholeCharacters(string text, int caret, int anchor, int direction, bool extend, int expectedCaret, int expectedAnchor)
    {
        var model = new TextEditModel();
        model.SetText(text);
        model.MoveTo(caret, false);
        model.SetAnchor(anchor);

        model.MoveCaret(direction, extend);

        Assert.Equal((expectedCaret, expectedAnchor), (model.Caret, model.Anchor));
    }

    [Fact]
    public void AReadOnlyModelRefusesEditsButStillSelects()
    {
        var model = new TextEditModel();
        model.SetText("馆长大大");
        model.ReadOnly = true;
        model.SelectAll();

        Assert.False(model.Insert("x") || model.Backspace() || model.ForwardDelete() || model.DeleteSelection());
        Assert.Equal("馆长大大", model.SelectedText);
    }
}
