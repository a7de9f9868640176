/*
 * Tests text editing in an InputField: typing, caret movement, selection, clipboard, filtering,
 * and the ways editing ends. MakeField builds an unfocused field with its label, and Focused adds
 * a starting text and focus on top of that. Keys and typed text are put into Host.Input and
 * applied by the next frame, so steps that must happen in order get a frame each.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class InputFieldTests : UIFixture
{
    [Fact]
    public void ClickFocusesAndTypedUnicodeIsInsertedAtTheCaret()
    {
        var field = MakeField(out var label);
        var values = new List<string>();
        field.OnValueChanged.AddListener(values.Add);

        Click(new Vector2(100, 30));
        Assert.True(field.IsFocused);
        Host.Input.Type("馆长ab");
        Host.RunFrame();
        Host.Input.TapKey(KeyCode.Left);
        Host.RunFrame();
        Host.Input.Type("😀");
        Host.RunFrame();

        Assert.Equal("馆长a😀b", field.Text);
        Assert.Equal("馆长a😀b", label.Value);
        // Caret positions count UTF-16 units. Four characters were typed, Left moved the caret
        // from 4 to 3, and the emoji takes two units, which gives 5.
        Assert.Equal(5, field.CaretPosition);
        // A typed run raises one change for the whole string, and moving the caret raises none.
        Assert.Equal(["馆长ab", "馆长a😀b"], values);
    }

    /// <summary>
    /// The columns are start text, caret, keys, expected text and expected caret. An emoji is two
    /// units but goes as a whole: Backspace at 3 in "a😀" leaves the caret at 1. Backspace at
    /// position 0 changes nothing.
    /// </summary>
    public static TheoryData<string, int, KeyCode[], string, int> EditingCases => new()
    {
        { "hello", 5, [KeyCode.Backspace], "hell", 4 },
        { "hello", 0, [KeyCode.Delete], "ello", 0 },
        { "hello", 5, [KeyCode.Home, KeyCode.Delete], "ello", 0 },
        { "hello", 2, [KeyCode.End, KeyCode.Backspace], "hell", 4 },
        { "a😀", 3, [KeyCode.Backspace], "a", 1 },
        { "😀b", 0, [KeyCode.Delete], "b", 0 },
        { "hello", 0, [KeyCode.Backspace], "hello", 0 },
    };

    [Theory]
    [MemberData(nameof(EditingCases))]
    public void EditingKeys(string start, int caret, KeyCode[] keys, string expected, int expectedCaret)
    {
        var field = Focused(start);
        // Set after focusing, since a newly focused field has its caret at the end of the text.
        field.CaretPosition = caret;

        foreach (var key in keys)
        {
            Host.Input.TapKey(key);
            Host.RunFrame();
        }

        Assert.Equal(expected, field.Text);
        Assert.Equal(expectedCaret, field.CaretPosition);
    }

    [Fact]
    public void ShiftArrowsSelectAndTypingReplacesTheSelection()
    {
        var field = Focused("abcdef");
        field.CaretPosition = 1;
        // Shift stays down over both arrow frames, so the selection grows from the anchor at 1 to
        // 3 and covers "bc". Typing X replaces it and leaves the caret at 2, just after the X.
        Host.Input.SetKey(KeyCode.LeftShift, true);
        Host.Input.TapKey(KeyCode.Right);
        Host.RunFrame();
        Host.Input.TapKey(KeyCode.Right);
        Host.RunFrame();
        Host.Input.SetKey(KeyCode.LeftShift, false);
        Host.RunFrame();
        Assert.Equal("bc", field.SelectedText);

        Host.Input.Type("X");
        Host.RunFrame();

        Assert.Equal("aXdef", field.Text);
        Assert.Equal(2, field.CaretPosition);
    }

    [Fact]
    public void CtrlVPastesFromTheClipboardWithinTheCharacterLimit()
    {
        var field = Focused("ab");
        // With two characters present and a limit of 5, three of the five clipboard characters
        // fit. The field is then full, so the "z" typed afterwards is dropped.
        field.CharacterLimit = 5;
        Clipboard.Text = "馆长大大好";

        Host.Input.SetKey(KeyCode.LeftControl, true);
        Host.Input.TapKey(KeyCode.V);
        Host.RunFrame();
        Host.Input.SetKey(KeyCode.LeftControl, false);
        Host.Input.Type("z");
        Host.RunFrame();

        Assert.Equal("ab馆长大", field.Text);
    }

    [Fact]
    public void CtrlACtrlXCutsEverythingToTheClipboard()
    {
        var field = Focused("剧本杀");
        Host.Input.SetKey(KeyCode.LeftControl, true);
        Host.Input.TapKey(KeyCode.A);
        Host.RunFrame();
        Host.Input.TapKey(KeyCode.X);
        Host.RunFrame();

        Assert.Equal(string.Empty, field.Text);
        Assert.Equal("剧本杀", Clipboard.Text);
    }

    /// <summary>
    /// A minus counts at the very start and nowhere else: in "12a-3" both the letter and the minus
    /// are dropped, while "-12-3" keeps its first minus and loses the second.
    /// </summary>
    [Theory]
    [InlineData("12a-3", "123")]
    [InlineData("-12-3", "-123")]
    [InlineData("x", "")]
    public void IntegerFieldsAcceptDigitsAndOneLeadingMinus(string typed, string expected)
    {
        var field = Focused(string.Empty);
        field.ContentType = InputField.ContentKind.IntegerNumber;

        Host.Input.Type(typed);
        Host.RunFrame();

        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void SettingTextAppliesTheLimitAndContentType()
    {
        var field = MakeField(out _);
        field.ContentType = InputField.ContentKind.IntegerNumber;
        field.CharacterLimit = 3;

        // Filtering comes before the limit: "9a8765" becomes "98765" and is then cut to "987".
        // Cutting first would leave "9a8" and end as "98".
        field.Text = "9a8765";

        Assert.Equal("987", field.Text);
    }

    [Fact]
    public void EnterEndsEditingAndEscapeRevertsBothRaisingEndEdit()
    {
        var field = Focused("old");
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        Host.Input.Type("er");
        Host.RunFrame();
        Host.Input.TapKey(KeyCode.Enter);
        Host.RunFrame();
        Assert.False(field.IsFocused);

        // Focusing again makes "older" the text that Escape goes back to. The second end-edit
        // event therefore carries "older", not "older!!".
        field.ActivateInputField();
        Host.Input.Type("!!");
        Host.RunFrame();
        Host.Input.TapKey(KeyCode.Escape);
        Host.RunFrame();

        Assert.Equal("older", field.Text);
        Assert.Equal(["older", "older"], ended);
    }

    [Fact]
    public void ClickingElsewhereDeselectsAndPlaceholderShowsOnlyWhenEmpty()
    {
        var field = MakeField(out _);
        var placeholder = AddImage(Rect("placeholder", 300, 300, 10, 10));
        field.Placeholder = placeholder;
        Assert.True(placeholder.Enabled);

        Click(new Vector2(100, 30));
        Host.Input.Type("x");
        Host.RunFrame();
        Assert.False(placeholder.Enabled);

        // This point lies outside both the field and the placeholder, so the click hits neither.
        Click(new Vector2(500, 800));
        Assert.False(field.IsFocused);
    }

    private InputField Focused(string text)
    {
        var field = MakeField(out _);
        field.Text = text;
        field.ActivateInputField();
        Host.RunFrame();
        // Checked here so that a failure to take focus is not mistaken for a fault in the key
        // handling under test.
        Assert.True(field.IsFocused);
        return field;
    }

    private InputField MakeField(out global::Engine.UI.Text label)
    {
        var rect = Rect("field", 0, 0, 400, 60);
        AddImage(rect);
        var textRect = Rect("text", rect, 10, 5, 380, 50);
        label = textRect.SceneObject.AddComponent<global::Engine.UI.Text>();
        // The label covers most of the field; without this, it could take the clicks meant for the
        // field's own image.
        label.RaycastTarget = false;
        var field = rect.SceneObject.AddComponent<InputField>();
        field.TextComponent = label;
        Host.RunFrame();
        return field;
    }
}
