using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;

namespace TemplateBaker;

/// <summary>Small helpers for laying out templates in code (reference resolution 1080x1920, origin at the centre).</summary>
public static class Ui
{
    public static readonly Color Ink = new(0.25f, 0.16f, 0.1f);
    public static readonly Color Cream = new(1f, 0.96f, 0.88f);
    public static readonly Color Gold = new(1f, 0.82f, 0.36f);

    /// <summary>A child with a rect transform anchored at <paramref name="anchor"/>, centred there with the given size.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        UIBuilder.Anchored(parent, name, anchor, position, size);

    /// <summary>A child that fills its parent, less <paramref name="inset"/> on every side.</summary>
    public static RectTransform Stretch(string name, Transform parent, float inset = 0f) => UIBuilder.Stretch(parent, name, inset);

    public static Image Image(RectTransform rect, Sprite? sprite, Color? color = null, bool raycast = true) =>
        UIBuilder.AddImage(rect, sprite, color ?? Color.White, raycast);

    public static Text Label(RectTransform rect, string value, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        var text = UIBuilder.AddText(rect, value, size, color, alignment, style);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.LineSpacing = 1.15f;
        return text;
    }

    /// <summary>A button with a background sprite and a centred caption.</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Sprite sprite, string caption, int fontSize, Color captionColor)
    {
        // The caption is added here, not by the builder, so it gets the templates' text style.
        var button = UIBuilder.Button(parent, name, anchor, position, size, sprite, Color.White, string.Empty, fontSize, captionColor);
        var colors = button.Colors;
        colors.HighlightedColor = new Color(1f, 0.97f, 0.9f);
        colors.PressedColor = new Color(0.85f, 0.8f, 0.72f);
        colors.FadeDuration = 0.08f;
        button.Colors = colors;
        if (caption.Length > 0)
        {
            Label(Stretch("Text", button.Transform), caption, fontSize, captionColor, TextAnchor.MiddleCenter, FontStyle.Bold);
        }

        return button;
    }
}
