/*
 * Drives text fields, dialogs and a scroll view with simulated keys and wheel input, then checks
 * focus, text, button presses and content position. Input is set on Host.Input first and takes
 * effect when a frame runs, so each step is a pair: set or tap, then RunFrame. The Field and
 * Dialog helpers build the scene objects; Dialog also hands back lists that grow with each press
 * of its two buttons. A test reads its results after the last frame, so leaving out a frame would
 * check stale state.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Forms and dialogs answer the keys a desktop player reaches for, on simulated keys at 60 frames per second.</summary>
public class DesktopKeysTests : UIFixture
{
    [Fact]
    public void TabAndShiftTabWalkTheFormsFieldsAndWrapRound()
    {
        var form = Rect("Form", 0, 0, 540, 600);
        var fields = Enumerable.Range(0, 3).Select(i => Field(form, "Field" + i, 500 - (i * 100))).ToList();
        // The fourth field cannot be interacted with and must be skipped in both directions. It is
        // not part of the list, so landing on it would make FindIndex return -1 in the recorded
        // order.
        var other = Field(form, "Disabled", 100);
        other.Interactable = false;
        fields[0].ActivateInputField();
        Host.RunFrame();

        var order = new List<int>();
        foreach (var backwards in new[] { false, false, false, true, true })
        {
            // Shift is set on each pass, before the Tab of the same frame, so the forward passes
            // also clear it. From field 0, three forward steps give 1, 2 and 0 (wrapped), and two
            // backward steps give 2 (wrapped again) and 1.
            Host.Input.SetKey(KeyCode.LeftShift, backwards);
            Host.Input.TapKey(KeyCode.Tab);
            Host.RunFrame();
            order.Add(fields.FindIndex(f => f.IsFocused));
        }

        Assert.Equal([1, 2, 0, 2, 1], order);
        Assert.Single(fields, f => f.IsFocused);
        Assert.False(other.IsFocused);
    }

    /// <summary>
    /// The text has 25 letters and the caret starts at its end. Held for 1 s, the key acts 16
    /// times: Backspace leaves 25 - 16 = 9 letters, and Left moves the caret to 9. Held for 0.4 s
    /// (24 frames), it acts once and leaves 24.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Backspace, 0.4f, "abcdefghijklmnopqrstuvwxy", 24)]
    [InlineData(KeyCode.Backspace, 1f, "abcdefghijklmnopqrstuvwxy", 9)]
    [InlineData(KeyCode.Left, 1f, "abcdefghijklmnopqrstuvwxy", 9)]
    public void HeldEditingKeysRepeatAfterAPause(KeyCode key, float seconds, string text, int expected)
    {
        var field = Field(Canvas.RectTransform, "Field", 500);
        field.Text = text;
        field.ActivateInputField();
        Host.RunFrame();

        // Down for the given time: once at once, then from 0.5 s on thirty times a second (held 60 frames: the press
        // and 15 repeats, at frames 31, 33 … 59; released after 0.4 s: the press alone).
        Host.Input.SetKey(key, true);
        Host.RunFrames((int)MathF.Round(seconds * 60f));
        Host.Input.SetKey(key, false);
        // These frames run with the key up; a repeat that outlived the release would change the
        // result here.
        Host.RunFrames(30);

        Assert.Equal(expected, key == KeyCode.Left ? field.CaretPosition : field.Text.Length);
    }

    [Fact]
    public void EnterPressesTheDefaultButtonAndEscapePressesTheCloseButtonOfTheTopDialog()
    {
        var (lower, lowerSubmits, lowerCloses) = Dialog("Lower");
        var (upper, upperSubmits, upperCloses) = Dialog("Upper");
        var field = Field((RectTransform)upper.Transform, "Name", 300);
        field.ActivateInputField();
        Host.RunFrame();

        // Enter in a single-line field ends editing and submits the form at once.
        Host.Input.Type("馆长");
        Host.RunFrame();
        Host.Input.TapKey(KeyCode.Enter);
        Host.RunFrame();
        Assert.False(field.IsFocused);
        Assert.Single(upperSubmits);

        Host.Input.TapKey(KeyCode.Escape);
        Host.RunFrame();
        Assert.Single(upperCloses);

        // The upper dialog closed: the keys go to the one below.
        upper.SceneObject.SetActive(false);
        Host.Input.TapKey(KeyCode.Enter);
        Host.RunFrame();
        Host.Input.TapKey(KeyCode.Escape);
        Host.RunFrame();
        // One press each for the lower dialog also proves that the earlier Enter and Escape did
        // not leak through to it while the upper one was active.
        Assert.Equal((1, 1), (lowerSubmits.Count, lowerCloses.Count));
        Assert.Equal((1, 1), (upperSubmits.Count, upperCloses.Count));
        Assert.True(lower.IsActiveAndEnabled);
    }

    [Fact]
    public void EnterInAMultiLineFieldBreaksTheLineAndDoesNotSubmit()
    {
        var (dialog, submits, _) = Dialog("Notes");
        var field = Field((RectTransform)dialog.Transform, "Body", 300);
        // The line kind alone decides what Enter does here: the dialog has a default button just
        // as in the test above, yet the key adds a newline and the submit list stays empty.
        field.LineType = InputField.LineKind.MultiLineNewline;
        field.ActivateInputField();
        Host.RunFrame();

        Host.Input.Type("a");
        Host.RunFrame();
        Host.Input.TapKey(KeyCode.Enter);
        Host.RunFrame();

        Assert.Equal("a\n", field.Text);
        Assert.Empty(submits);
    }

    [Fact]
    public void TheMouseWheelScrollsAScrollView()
    {
        var view = Rect("View", 0, 0, 300, 200);
        AddImage(view);
        // A 600-high content at y -400 has its top at 200, level with the top of the view, so 400
        // units remain hidden below and there is room to scroll down.
        var content = Rect("Content", view, 0, -400, 300, 600);
        AddImage(content);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        Host.RunFrame();
        var before = content.AnchoredPosition.Y;

        // The pointer has to rest over the view for the wheel to reach it.
        MoveTo(new Vector2(150, 100));
        Host.Input.Scroll(new Vector2(0, -1));
        Host.RunFrame();

        Assert.True(content.AnchoredPosition.Y > before, "wheel down did not move the content up");
    }

    private static InputField Field(RectTransform parent, string name, float y)
    {
        var rect = Rect(name, parent, 20, y, 400, 60);
        AddImage(rect);
        var label = Rect("Text", rect, 10, 5, 380, 50).SceneObject.AddComponent<global::Engine.UI.Text>();
        label.RaycastTarget = false;
        var field = rect.SceneObject.AddComponent<InputField>();
        field.TextComponent = label;
        return field;
    }

    private (DialogKeys Keys, List<int> Submits, List<int> Closes) Dialog(string name)
    {
        var root = Rect(name, 0, 0, 540, 960);
        // Lists are used because the returned tuple then shares them with the listeners; an int
        // count would be copied at return and miss later presses.
        var submits = new List<int>();
        var closes = new List<int>();
        var ok = Rect("Ok", root, 20, 20, 200, 80).SceneObject.AddComponent<Button>();
        ok.OnClick.AddListener(() => submits.Add(1));
        var close = Rect("Close", root, 300, 20, 200, 80).SceneObject.AddComponent<Button>();
        close.OnClick.AddListener(() => closes.Add(1));
        var keys = DialogKeys.Attach(root.SceneObject, ok, close);
        Host.RunFrame();
        return (keys, submits, closes);
    }
}
