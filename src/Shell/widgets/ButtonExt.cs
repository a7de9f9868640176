using Engine.Rendering;
using Engine.UI;

/// <summary>A button with a "limited" look (tinted normal colour) and its label.</summary>
public class ButtonExt : Button
{
    public Color limitedColor = Color.Red;
    public Color normalColor = Color.White;

    /// <summary>The label: the first text on the button or below it, or none.</summary>
    public Text? text => GetComponentInChildren<Text>(true);

    /// <summary>Normal colour <see cref="limitedColor"/>, every other state white.</summary>
    public void SetLimited() => Colors = Block(limitedColor);

    /// <summary>Normal colour <see cref="normalColor"/>, every other state white.</summary>
    public void SetNormal() => Colors = Block(normalColor);

    /// <summary>The same as <see cref="SetNormal"/>.</summary>
    public void WhiteColorBlock() => SetNormal();

    /// <summary>A block without a colour multiplier (0) shows its colours as they are.</summary>
    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        var block = Colors;
        if (Transition != TransitionKind.ColorTint || TargetGraphic is null || block.ColorMultiplier > 0f)
        {
            base.DoStateTransition(state, instant);
            return;
        }

        block.ColorMultiplier = 1f;
        TargetGraphic.CrossFadeColor(block.ColorFor(state), instant ? 0f : block.FadeDuration, true, true);
    }

    private static ColorBlock Block(Color normal) => new()
    {
        NormalColor = normal,
        HighlightedColor = Color.White,
        PressedColor = Color.White,
        SelectedColor = Color.White,
        DisabledColor = Color.White,
        ColorMultiplier = 0f,
        FadeDuration = 0f,
    };
}
