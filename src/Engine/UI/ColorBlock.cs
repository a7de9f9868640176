using Engine.Rendering;

namespace Engine.UI;

/// <summary>The tint colours of a selectable per state, with a multiplier and the fade time between them.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    /// <summary>Tint when idle.</summary>
    public Color NormalColor;

    /// <summary>Tint while the pointer is over it.</summary>
    public Color HighlightedColor;

    /// <summary>Tint while pressed.</summary>
    public Color PressedColor;

    /// <summary>Tint while selected.</summary>
    public Color SelectedColor;

    /// <summary>Tint while not interactable.</summary>
    public Color DisabledColor;

    /// <summary>Multiplies the state colour (brightens above 1).</summary>
    public float ColorMultiplier;

    /// <summary>Seconds (unscaled) a change of tint takes.</summary>
    public float FadeDuration;

    /// <summary>White, light grey when highlighted or selected, grey when pressed, half-transparent grey when disabled.</summary>
    public static ColorBlock DefaultColorBlock => new()
    {
        NormalColor = new Color(1f, 1f, 1f, 1f),
        HighlightedColor = new Color(245f / 255f, 245f / 255f, 245f / 255f, 1f),
        PressedColor = new Color(200f / 255f, 200f / 255f, 200f / 255f, 1f),
        SelectedColor = new Color(245f / 255f, 245f / 255f, 245f / 255f, 1f),
        DisabledColor = new Color(200f / 255f, 200f / 255f, 200f / 255f, 128f / 255f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };

    /// <summary>The tint for a state: its colour times <see cref="ColorMultiplier"/>.</summary>
    public readonly Color ColorFor(Selectable.SelectionState state)
    {
        var baseColor = state switch
        {
            Selectable.SelectionState.Highlighted => HighlightedColor,
            Selectable.SelectionState.Pressed => PressedColor,
            Selectable.SelectionState.Selected => SelectedColor,
            Selectable.SelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        return baseColor * ColorMultiplier;
    }

    /// <inheritdoc/>
    public readonly bool Equals(ColorBlock other) =>
        NormalColor == other.NormalColor && HighlightedColor == other.HighlightedColor && PressedColor == other.PressedColor
        && SelectedColor == other.SelectedColor && DisabledColor == other.DisabledColor
        && ColorMultiplier == other.ColorMultiplier && FadeDuration == other.FadeDuration;

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is ColorBlock other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor, ColorMultiplier, FadeDuration);

    /// <summary>Equality of all members.</summary>
    public static bool operator ==(ColorBlock left, ColorBlock right) => left.Equals(right);

    /// <summary>Inequality.</summary>
    public static bool operator !=(ColorBlock left, ColorBlock right) => !left.Equals(right);
}
