using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;

namespace HotFix_Project;

/// <summary>
/// Layout helpers for screens built in code (reference 1080 × 1920, anchors and centred pivots), with the
/// loading screen's colours and built-in images so the game looks like its launch screens.
/// </summary>
internal static class UiKit
{
    public static readonly Color Ink = new(0.25f, 0.16f, 0.1f);
    public static readonly Color Cream = new(1f, 0.96f, 0.88f);
    public static readonly Color Gold = new(1f, 0.82f, 0.36f);
    public static readonly Color Plum = new(0.16f, 0.08f, 0.2f);
    public static readonly Color Glass = new(0.1f, 0.05f, 0.12f, 0.6f);
    public static readonly Color Green = new(0.36f, 0.75f, 0.36f);
    public static readonly Color Diamond = new(0.45f, 0.8f, 1f);
    public static readonly Color Strength = new(1f, 0.45f, 0.4f);

    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A built-in image of the launch screens, or a plain rounded rectangle when it is missing.</summary>
    public static Sprite Builtin(string name) => Resources.Load<Sprite>("UI/Images/" + name) ?? UISprites.RoundedRect(24);

    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        UIBuilder.Anchored(parent, name, anchor, position, size);

    public static RectTransform Stretch(string name, Transform parent, float inset = 0f) => UIBuilder.Stretch(parent, name, inset);

    /// <summary>An image of <paramref name="sprite"/> (9-sliced when it has a border) tinted by <paramref name="color"/> (white).</summary>
    public static Image Image(RectTransform rect, Sprite? sprite, Color? color = null, bool raycast = false) =>
        UIBuilder.AddImage(rect, sprite, color ?? Color.White, raycast, sliceBordered: true);

    /// <summary>A tinted rounded panel (the engine's procedural rounded rectangle, 9-sliced).</summary>
    public static Image Panel(RectTransform rect, Color color, int radius = 28, bool raycast = false)
    {
        var image = Image(rect, UISprites.RoundedRect(radius), color, raycast);
        image.Type = Engine.UI.Image.ImageType.Sliced;
        return image;
    }

    /// <summary>A text that wraps, with a little more line spacing than the engine's default.</summary>
    public static Text Label(RectTransform rect, string value, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        var text = UIBuilder.AddText(rect, value, size, color, alignment, style);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.LineSpacing = 1.15f;
        return text;
    }

    /// <summary>A button with a background image, a bold caption and a gentle press tint.</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Sprite sprite, string caption, int fontSize, Color captionColor, Action onClick)
    {
        var rect = Rect(name, parent, anchor, position, size);
        var image = Image(rect, sprite, raycast: true);
        image.Type = Engine.UI.Image.ImageType.Simple;
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var colors = button.Colors;
        colors.HighlightedColor = new Color(1f, 0.97f, 0.9f);
        colors.PressedColor = new Color(0.85f, 0.8f, 0.72f);
        colors.DisabledColor = new Color(0.6f, 0.6f, 0.6f, 0.8f);
        colors.FadeDuration = 0.08f;
        button.Colors = colors;
        if (caption.Length > 0)
        {
            Label(Stretch("Text", rect), caption, fontSize, captionColor, TextAnchor.MiddleCenter, FontStyle.Bold);
        }

        // Every button of the game clicks and squashes like the shell's own. The action goes first, so a click
        // sound that cannot be had never stops it.
        button.OnClick.AddListener(onClick);
        rect.SceneObject.AddComponent<Main.ButtonClickSound>();
        rect.SceneObject.AddComponent<Main.ButtonClickAnim>();
        return button;
    }

    /// <summary>Sets the caption of a button made by <see cref="Button"/>.</summary>
    public static void SetCaption(Button button, string caption)
    {
        if (button.Transform.Find("Text")?.SceneObject.GetComponent<Text>() is { } text)
        {
            text.Value = caption;
        }
    }

    /// <summary>A full-screen dimmed layer that swallows clicks, with a cream window in the middle.</summary>
    public static RectTransform Modal(string name, Transform parent, Vector2 size, out RectTransform overlay)
    {
        overlay = Stretch(name, parent);
        Image(overlay, null, new Color(0f, 0f, 0f, 0.62f), raycast: true);
        var window = Rect("Window", overlay, Centre, Vector2.Zero, size);
        Panel(window, Cream, 48, raycast: true);
        var border = Stretch("Border", window);
        Image(border, UISprites.RoundedOutline(48, 6), new Color(0.72f, 0.5f, 0.26f)).Type = Engine.UI.Image.ImageType.Sliced;
        return window;
    }

    public static Vector2 V(float x, float y) => new(x, y);
}
