/*
 * Drives Tab, Enter, Escape, held editing keys and the mouse wheel through the host's simulated
 * input and checks focus, selection, text and button presses. Tests build their scene with
 * Control, Field and Dialog, set or tap a key, then run a frame, because input takes effect only
 * when a frame runs. Dialog wires two buttons to DialogKeys and hands back lists that grow by one
 * entry per press, which is how the tests see who answered a key. Bounds turns a rectangle into
 * its corners for the focus ring checks.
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
        // The fields stand at heights 500, 400 and 300, so list index equals order from the top
        // down.
        var fields = Enumerable.Range(0, 3).Select(i => Field(form, "Field" + i, 500 - (i * 100))).ToList();
        var other = Field(form, "Disabled", 100);
        // Sits below the others but takes no input, so Tab from index 2 must skip it and wrap to
        // 0.
        other.Interactable = false;
        fields[0].ActivateInputField();
        Host.RunFrame();

        var order = new List<int>();
        foreach (var backwards in new[] { false, false, false, true, true })
        {
            // Shift is a held state, unlike the tapped Tab, so each pass sets it anew and a false
            // releases it.
            Host.Input.SetKey(KeyCode.LeftShift, backwards);
            Host.Input.TapKey(KeyCode.Tab);
            Host.RunFrame();
            order.Add(fields.FindIndex(f => f.IsFocused));
        }

        Assert.Equal([1, 2, 0, 2, 1], order);
        Assert.Single(fields, f => f.IsFocused);
        Assert.False(other.IsFocused);
    }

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
        // Rounding keeps a product just under a whole number from losing a frame: 0.4 s gives 24
        // frames, 1 s gives 60.
        Host.RunFrames((int)MathF.Round(seconds * 60f));
        Host.Input.SetKey(key, false);
        // Frames after the release would expose a repeat that failed to stop.
        Host.RunFrames(30);

        // Left leaves the text alone, so the caret is read instead. With 25 letters, one press
        // leaves 24, and a press plus 15 repeats leaves 25 - 16 = 9.
        Assert.Equal(expected, key == KeyCode.Left ? field.CaretPosition : field.Text.Length);
    }

    [Fact]
    public void EnterPressesTheDefaultButtonAndEscapePressesTheCloseButtonOfTheTopDialog()
    {
        var (lower, lowerSubmits, lowerCloses) = Dialog("Lower");
        // Made second under the same canvas, so it is the later sibling and counts as the top
        // dialog.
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
        Assert.Equal((1, 1), (lowerSubmits.Count, lowerCloses.Count));
        Assert.Equal((1, 1), (upperSubmits.Count, upperCloses.Count));
        // The close listener only counts, so Escape by itself leaves the dialog active.
        Assert.True(lower.IsActiveAndEnabled);
    }

    [Fact]
    public void TabWalksTheTopDialogsControlsInReadingOrderAndARingShowsTheOneItReached()
    {
        var below = Control(Canvas.RectTransform, "Below", 20, 880);
        var (dialog, _, _) = Dialog("Dialog");
        var dialogRect = (RectTransform)dialog.Transform;
        // Made before Link but placed to its right on the same line, so creation order and reading
        // order differ.
        var title = Control(dialogRect, "Title", 300, 700);
        var link = Control(dialogRect, "Link", 20, 700);
        var hidden = Control(dialogRect, "Hidden", 20, 400);
        hidden.SceneObject.SetActive(false);
        var off = Control(dialogRect, "Off", 20, 300);
        off.Interactable = false;
        Control(dialogRect, "Last", 20, 0);
        Host.RunFrame();

        var reached = new List<string?>();
        foreach (var backwards in new[] { false, false, false, false, false, false, true })
        {
            Host.Input.SetKey(KeyCode.LeftShift, backwards);
            Host.Input.TapKey(KeyCode.Tab);
            Host.RunFrame();
            // With nothing selected this records null, so a lost selection shows up in the
            // comparison instead of throwing here.
            reached.Add(EventSystem.Current!.CurrentSelected?.Name);
        }

        // Left to right on a line, lines top down, the close button last; the dialog's own controls only, round and back.
        Assert.Equal(["Link", "Title", "Ok", "Last", "Close", "Link", "Close"], reached);
        Assert.DoesNotContain(below.SceneObject.Name, reached);

        // The ring lies round the control Tab reached, in front of everything.
        Host.RunFrame();
        Assert.Equal("Close", KeyboardFocus.Shown?.Name);
        var ring = UISystem.ActiveCanvases.Single(c => c.SceneObject.Name == KeyboardFocus.RingName);
        var drawn = ring.DrawList.Where(g => g.IsActiveAndEnabled).Select(g => Bounds(g.RectTransform)).ToList();
        Assert.Equal(8, drawn.Count);
        var closeBounds = Bounds((RectTransform)dialogRect.Find("Close")!);
        // Every drawn piece must overlap the button's box grown by 8 units on each side, which
        // rules out a stray one elsewhere.
        Assert.All(drawn, b => Assert.True(b.Min.X < closeBounds.Max.X + 8 && b.Max.X > closeBounds.Min.X - 8 && b.Min.Y < closeBounds.Max.Y + 8 && b.Max.Y > closeBounds.Min.Y - 8));
        // The drawing reaches one unit beyond the gap plus the ring's width, on the left here and
        // at the top below; the added or subtracted 1 takes that unit off again.
        Assert.Equal(closeBounds.Min.X - KeyboardFocus.RingGap - KeyboardFocus.RingWidth, drawn.Min(b => b.Min.X) + 1f, 3);
        Assert.Equal(closeBounds.Max.Y + KeyboardFocus.RingGap + KeyboardFocus.RingWidth, drawn.Max(b => b.Max.Y) - 1f, 3);

        // The pointer takes over: no ring.
        Click(new Vector2(270, 600));
        Host.RunFrame();
        Assert.Null(KeyboardFocus.Shown);
        Assert.False(ring.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheButtonThatOpenedADialogTakesNoEnterFromIt()
    {
        var opened = 0;
        var opener = Control(Canvas.RectTransform, "Opener", 20, 880);
        opener.OnClick.AddListener(() => opened++);
        // Falls inside the opener, which spans 20 to 220 across and 880 to 940 up. The click
        // leaves it selected, the state in which Enter could press it again.
        Click(new Vector2(60, 900));
        Assert.Equal((1, "Opener"), (opened, EventSystem.Current!.CurrentSelected?.Name));

        var (_, submits, _) = Dialog("Notice");
        Host.Input.TapKey(KeyCode.Enter);
        Host.RunFrame();

        Assert.Equal((1, 1), (opened, submits.Count));
        Assert.Null(EventSystem.Current.CurrentSelected);
    }

    [Fact]
    public void TheEnterThatOpensADialogDoesNotAlsoAnswerIt()
    {
        var (dialog, submits, _) = Dialog("Page");
        // Dialog has already run a frame with the keys active; switching it off here lets the
        // opener bring it back.
        dialog.SceneObject.SetActive(false);
        var opener = Control(Canvas.RectTransform, "Opener", 20, 880);
        opener.OnClick.AddListener(() => dialog.SceneObject.SetActive(true));
        Host.Input.TapKey(KeyCode.Tab);
        Host.RunFrame();
        Assert.Equal("Opener", EventSystem.Current!.CurrentSelected?.Name);

        Host.Input.TapKey(KeyCode.Enter);
        // Extra frames give the opening Enter time to reach the dialog late, if it were going to.
        Host.RunFrames(3);
        Assert.True(dialog.IsActiveAndEnabled);
        Assert.Empty(submits);

        Host.Input.TapKey(KeyCode.Enter);
        Host.RunFrame();
        Assert.Single(submits);
    }

    [Fact]
    public void EnterInAMultiLineFieldBreaksTheLineAndDoesNotSubmit()
    {
        var (dialog, submits, _) = Dialog("Notes");
        var field = Field((RectTransform)dialog.Transform, "Body", 300);
        // Field leaves the line type at its default, under which Enter submits, so this test has
        // to change it.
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
        // The content is 600 high in a view of 200; at -400 its top edge meets the view's top,
        // leaving room to scroll only downwards.
        var content = Rect("Content", view, 0, -400, 300, 600);
        AddImage(content);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        Host.RunFrame();
        var before = content.AnchoredPosition.Y;

        // The wheel acts on what lies under the pointer, so the pointer goes to the middle of the
        // view first.
        MoveTo(new Vector2(150, 100));
        Host.Input.Scroll(new Vector2(0, -1));
        Host.RunFrame();

        Assert.True(content.AnchoredPosition.Y > before, "wheel down did not move the content up");
    }

    private static Button Control(RectTransform parent, string name, float x, float y)
    {
        var rect = Rect(name, parent, x, y, 200, 60);
        var button = rect.SceneObject.AddComponent<Button>();
        // The image gives the pointer something to hit. Dialog adds none to its buttons, which
        // these tests press by key.
        button.TargetGraphic = AddImage(rect);
        return button;
    }

    private static (Vector2 Min, Vector2 Max) Bounds(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        // Corner 0 is the bottom left and corner 2 the top right, which are the minimum and
        // maximum as long as the rectangle is not rotated.
        return (new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
    }

    private static InputField Field(RectTransform parent, string name, float y)
    {
        var rect = Rect(name, parent, 20, y, 400, 60);
        AddImage(rect);
        var label = Rect("Text", rect, 10, 5, 380, 50).SceneObject.AddComponent<global::Engine.UI.Text>();
        // Keeps the label from catching the pointer in front of the field's own image.
        label.RaycastTarget = false;
        var field = rect.SceneObject.AddComponent<InputField>();
        field.TextComponent = label;
        return field;
    }

    private (DialogKeys Keys, List<int> Submits, List<int> Closes) Dialog(string name)
    {
        // Covers the whole 540 by 960 canvas, so dialogs overlap fully and sibling order alone
        // decides which is on top.
        var root = Rect(name, 0, 0, 540, 960);
        var submits = new List<int>();
        var closes = new List<int>();
        var ok = Rect("Ok", root, 20, 20, 200, 80).SceneObject.AddComponent<Button>();
        ok.OnClick.AddListener(() => submits.Add(1));
        var close = Rect("Close", root, 300, 20, 200, 80).SceneObject.AddComponent<Button>();
        close.OnClick.AddListener(() => closes.Add(1));
        var keys = DialogKeys.Attach(root.SceneObject, ok, close);
        // One frame runs before returning, so callers get a dialog that is already live.
        Host.RunFrame();
        return (keys, submits, closes);
    }
}
