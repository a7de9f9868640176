using System.Numerics;
using Engine.Rendering;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// Builds UI in code: canvases, rectangles placed or stretched inside their parent, images, texts and buttons.
/// Every method makes active objects in the active scene and returns the piece it made; nothing is kept here.
/// Main thread only.
/// </summary>
public static class UIBuilder
{
    /// <summary>
    /// A root object with a canvas. With a <paramref name="referenceResolution"/> it also gets a canvas scaler that
    /// scales to that resolution, blending width and height matching by <paramref name="matchWidthOrHeight"/>
    /// (0 = width, 1 = height); with none the canvas is left unscaled.
    /// </summary>
    public static Canvas CanvasRoot(string name, Vector2? referenceResolution = null, float matchWidthOrHeight = 0.5f)
    {
        var root = SceneObject.Create<RectTransform>(name);
        var canvas = root.AddComponent<Canvas>();
        if (referenceResolution is { } resolution)
        {
            var scaler = root.AddComponent<CanvasScaler>();
            scaler.ReferenceResolution = resolution;
            scaler.MatchWidthOrHeight = matchWidthOrHeight;
        }

        return canvas;
    }

    /// <summary>A new child of <paramref name="parent"/> with a rect transform left at its defaults (centred, 100 × 100).</summary>
    public static RectTransform Child(Transform parent, string name)
    {
        var obj = SceneObject.Create<RectTransform>(name);
        var rect = (RectTransform)obj.Transform;
        rect.SetParent(parent, false);
        return rect;
    }

    /// <summary>
    /// A child anchored at one point of its parent (0..1 on each axis), its <paramref name="pivot"/> placed
    /// <paramref name="position"/> away from that point, with a fixed <paramref name="size"/>.
    /// </summary>
    public static RectTransform Anchored(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rect = Child(parent, name);
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A child anchored at one point of its parent and centred <paramref name="position"/> away from it.</summary>
    public static RectTransform Anchored(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Anchored(parent, name, anchor, new Vector2(0.5f, 0.5f), position, size);

    /// <summary>A child whose top-left corner sits <paramref name="x"/> right of and <paramref name="y"/> below the parent's top-left corner.</summary>
    public static RectTransform TopLeft(Transform parent, string name, float x, float y, float width, float height) =>
        Anchored(parent, name, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(x, -y), new Vector2(width, height));

    /// <summary>
    /// A child stretched between two anchors of its parent; its lower-left corner is <paramref name="offsetMin"/>
    /// from the lower-left anchor and its upper-right corner <paramref name="offsetMax"/> from the upper-right one.
    /// </summary>
    public static RectTransform Stretch(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        var rect = Child(parent, name);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
        return rect;
    }

    /// <summary>A child that fills its parent, less <paramref name="inset"/> on every side (negative grows it).</summary>
    public static RectTransform Stretch(Transform parent, string name, float inset = 0f) =>
        Stretch(parent, name, Vector2.Zero, Vector2.One, new Vector2(inset, inset), new Vector2(-inset, -inset));

    /// <summary>
    /// Adds an image showing <paramref name="sprite"/> (none: the plain colour) tinted by <paramref name="color"/>.
    /// With <paramref name="sliceBordered"/> a sprite with a border is drawn 9-sliced; otherwise the image type is
    /// left as it is (stretched).
    /// </summary>
    public static Image AddImage(RectTransform rect, Sprite? sprite, Color color, bool raycastTarget = true, bool sliceBordered = false)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        if (sliceBordered)
        {
            image.Type = sprite is { HasBorder: true } ? Image.ImageType.Sliced : Image.ImageType.Simple;
        }

        image.Color = color;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    /// <summary>Adds a text to <paramref name="rect"/> itself. Texts made here never catch pointer rays.</summary>
    public static Text AddText(RectTransform rect, string value, int size, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        var text = rect.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.FontStyle = style;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// A text over <paramref name="parent"/>: on the parent itself while it shows no graphic, else on a new child
    /// named "Label" that fills it (an object holds one graphic).
    /// </summary>
    public static Text AddLabel(RectTransform parent, string value, int size, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        var rect = parent.SceneObject.GetComponent<Graphic>() is null ? parent : Stretch(parent, "Label");
        return AddText(rect, value, size, color, alignment, style);
    }

    /// <summary>
    /// A button centred <paramref name="position"/> away from the <paramref name="anchor"/> point of its parent: an
    /// image of <paramref name="sprite"/> (none: plain <paramref name="color"/>) that the button tints, and the
    /// <paramref name="caption"/> centred on a child named "Text" that fills it. An empty caption adds no child.
    /// </summary>
    public static Button Button(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Sprite? sprite, Color color, string caption, int fontSize, Color captionColor, FontStyle captionStyle = FontStyle.Normal)
    {
        var rect = Anchored(parent, name, anchor, position, size);
        var image = AddImage(rect, sprite, color);
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (caption.Length > 0)
        {
            AddText(Stretch(rect, "Text"), caption, fontSize, captionColor, TextAnchor.MiddleCenter, captionStyle);
        }

        return button;
    }
}
