/*
 * Drives buttons, toggles and sliders with simulated pointer input and checks their tint, events
 * and child rectangles. MakeButton and MakeSlider build a control at a known place and run one
 * frame, and the tests then move, press and release at positions inside or outside it. Tint is
 * read from CanvasRendererColor, which shows the state a control is in. Layout, pointer and host
 * helpers come from the UIFixture base class.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class ControlTests : UIFixture
{
    /// <summary>
    /// Each state has its own colour, so the tint alone tells which state applies. With a
    /// multiplier of 1 and no fade, the colours can be compared unchanged and straight after the
    /// input.
    /// </summary>
    private static readonly ColorBlock Block = new()
    {
        NormalColor = new Color(1, 1, 1, 1),
        HighlightedColor = new Color(0.9f, 0.9f, 0.9f, 1),
        PressedColor = new Color(0.5f, 0.5f, 0.5f, 1),
        SelectedColor = new Color(0.8f, 0.8f, 0.8f, 1),
        DisabledColor = new Color(0.4f, 0.4f, 0.4f, 0.5f),
        ColorMultiplier = 1,
        FadeDuration = 0,
    };

    [Fact]
    public void ColorBlockTintFollowsHoverPressSelectAndDisable()
    {
        var (button, image) = MakeButton();
        button.Colors = Block;

        Assert.Equal(Block.NormalColor, image.CanvasRendererColor);
        MoveTo(new Vector2(50, 50));
        Assert.Equal(Block.HighlightedColor, image.CanvasRendererColor);
        Press(new Vector2(50, 50));
        Assert.Equal(Block.PressedColor, image.CanvasRendererColor);
        // Released away from the button, so hover no longer applies, but the press has selected it
        // and the selected colour remains.
        Release(new Vector2(300, 300));
        Assert.Equal(Block.SelectedColor, image.CanvasRendererColor);
        button.Interactable = false;
        Assert.Equal(Block.DisabledColor, image.CanvasRendererColor);
    }

    [Fact]
    public void ColorMultiplierAndFadeDurationShapeTheTransition()
    {
        var (button, image) = MakeButton();
        var block = Block;
        block.NormalColor = new Color(0.2f, 0.2f, 0.2f, 1f);
        block.ColorMultiplier = 0.5f;
        block.FadeDuration = 0.5f;
        button.Colors = block;
        // The first tint, 0.2 × 0.5 = 0.1, is there at once; the half-second fade applies to the
        // later change of state.
        Assert.Equal(0.1f, image.CanvasRendererColor.R, 3);

        MoveTo(new Vector2(50, 50));
        Host.RunFrames(15);

        // Halfway (15 frames of 1/60 s after the hover frame) through the half-second fade from 0.2 * 0.5 towards 0.9 * 0.5.
        Assert.Equal(0.275f, image.CanvasRendererColor.R, 2);
        Host.RunFrames(30);
        Assert.Equal(0.45f, image.CanvasRendererColor.R, 3);
        // The multiplier scales alpha as well: 1 × 0.5.
        Assert.Equal(0.5f, image.CanvasRendererColor.A, 3);
    }

    [Fact]
    public void TransitionNoneLeavesTheTintAlone()
    {
        var (button, image) = MakeButton();
        button.Colors = Block;
        button.Transition = Selectable.TransitionKind.None;

        // With colour transitions on, this press would give the 0.5 grey.
        Press(new Vector2(50, 50));

        Assert.Equal(Color.White, image.CanvasRendererColor);
    }

    [Fact]
    public void ButtonClickRunsListenersOnlyWhileInteractable()
    {
        var (button, _) = MakeButton();
        var clicks = 0;
        // A named function, so that the same listener can be handed to RemoveListener later.
        void Count() => clicks++;
        button.OnClick.AddListener(Count);

        Click(new Vector2(50, 50));
        button.Interactable = false;
        Click(new Vector2(50, 50));
        button.Interactable = true;
        button.OnClick.RemoveListener(Count);
        Click(new Vector2(50, 50));

        // Only the first click counts: the second meets a disabled button, and the third comes
        // after the listener was removed.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void CanvasGroupNotInteractableDisablesButtonsBelow()
    {
        var (button, image) = MakeButton();
        button.Colors = Block;
        // The group sits on the canvas object above the button, so its setting has to reach the
        // button through the hierarchy.
        var group = Canvas.SceneObject.AddComponent<CanvasGroup>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        group.Interactable = false;
        Click(new Vector2(50, 50));

        Assert.Equal(0, clicks);
        Assert.Equal(Block.DisabledColor, image.CanvasRendererColor);
    }

    [Fact]
    public void ToggleFlipsOnClickShowsItsGraphicAndNotifies()
    {
        var rect = Rect("toggle", 0, 0, 100, 100);
        AddImage(rect);
        var check = AddImage(Rect("check", rect, 10, 10, 80, 80));
        var toggle = rect.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = check;
        // Without a transition the check mark's alpha changes at once, so it can be read right
        // after the click.
        toggle.ToggleTransitionMode = Toggle.ToggleTransition.None;
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);

        Click(new Vector2(50, 50));
        Assert.True(toggle.IsOn);
        Assert.Equal(1f, check.CanvasRendererColor.A);
        Click(new Vector2(50, 50));
        Assert.Equal(0f, check.CanvasRendererColor.A);
        // Turns the toggle on a third time, but the list must still hold only the two clicks.
        toggle.SetIsOnWithoutNotify(true);

        Assert.Equal([true, false], values);
    }

    [Fact]
    public void ToggleGroupKeepsOneOn()
    {
        var group = Canvas.SceneObject.AddComponent<ToggleGroup>();
        var a = Rect("a", 0, 0, 10, 10).SceneObject.AddComponent<Toggle>();
        var b = Rect("b", 20, 0, 10, 10).SceneObject.AddComponent<Toggle>();
        a.Group = group;
        b.Group = group;

        a.IsOn = true;
        b.IsOn = true;
        Assert.False(a.IsOn);
        // Switching off the only active toggle is refused, so b stays on.
        b.IsOn = false;
        Assert.True(b.IsOn);
    }

    [Theory]
    [InlineData(200f, 0f, 10f, false, 5f)]
    [InlineData(100f, 0f, 10f, false, 0f)]
    [InlineData(224f, 0f, 10f, true, 6f)]
    [InlineData(200f, -1f, 1f, false, 0f)]
    [InlineData(250f, 0f, 1f, false, 0.75f)]
    public void SliderPressSetsTheValueFromThePointerAndMovesFillAndHandle(float pointerX, float min, float max, bool whole, float expected)
    {
        var slider = MakeSlider(out var fill, out var handle);
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        Press(new Vector2(pointerX, 25));
        Release(new Vector2(pointerX, 25));

        Assert.Equal(expected, slider.Value, 3);
        // The anchors follow the stored value, not the raw pointer: in the whole-number case they
        // stand at 0.6, not 0.62.
        Assert.Equal(slider.NormalizedValue, fill.AnchorMax.X, 3);
        Assert.Equal(slider.NormalizedValue, handle.AnchorMin.X, 3);
        // When the value is expected to be 0 the list may be empty, and reading its last element
        // would then throw.
        if (expected != 0f)
        {
            Assert.Equal(expected, seen[^1], 3);
        }
    }

    [Fact]
    public void SliderDragFollowsThePointerWithoutAThreshold()
    {
        var slider = MakeSlider(out _, out _);

        Press(new Vector2(140, 25));
        Assert.Equal(0.2f, slider.Value, 3);
        // Three units of movement are enough to change the value, by 3 / 200 = 0.015.
        MoveTo(new Vector2(143, 25));
        Assert.Equal(0.215f, slider.Value, 3);
        MoveTo(new Vector2(250, 25));
        Assert.Equal(0.75f, slider.Value, 3);
        // Far beyond the right edge at 300, the drag still holds the slider, and the value stops
        // at 1.
        MoveTo(new Vector2(480, 25));
        Release(new Vector2(480, 25));

        Assert.Equal(1f, slider.Value, 3);
    }

    private (Button Button, Image Image) MakeButton()
    {
        var rect = Rect("button", 0, 0, 100, 100);
        var image = AddImage(rect);
        var button = rect.SceneObject.AddComponent<Button>();
        Host.RunFrame();
        return (button, image);
    }

    private Slider MakeSlider(out RectTransform fill, out RectTransform handle)
    {
        var rect = Rect("slider", 100, 0, 200, 50);
        AddImage(rect);
        // Fill and handle are children of the slider's rectangle, so their anchors are fractions
        // of its width and can be compared directly with NormalizedValue.
        fill = Rect("fill", rect, 0, 0, 0, 0);
        handle = Rect("handle", rect, 0, 0, 10, 50);
        var slider = rect.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        Host.RunFrame();
        return slider;
    }
}
