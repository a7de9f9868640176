using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Builds the stand-ins' in-window overlays in code, on one root canvas drawn in front of the game. Main thread.
/// </summary>
internal static class StandInUi
{
    internal const string CANVAS_NAME = "SdkStandInCanvas";
    internal const int SORTING_ORDER = 30000;

    private static Canvas? canvas;

    static StandInUi() => EngineReset.Register(() => canvas = null);

    /// <summary>The overlay canvas, made on first use and kept across scene changes.</summary>
    internal static Canvas TopCanvas()
    {
        if (SceneObject.IsAlive(canvas))
        {
            return canvas!;
        }

        var root = SceneObject.Create<RectTransform>(CANVAS_NAME);
        SceneObject.DontDestroyOnLoad(root);
        canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SORTING_ORDER;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        scaler.MatchWidthOrHeight = 0.5f;
        return canvas;
    }

    /// <summary>A rectangle stretched between two anchors of its parent, inset by the offsets.</summary>
    internal static RectTransform Panel(Transform parent, string name, Color color, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 offsetMin = default, Vector2 offsetMax = default, bool raycast = true)
    {
        var rect = Rect(parent, name, anchorMin, anchorMax, offsetMin, offsetMax);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycast;
        return rect;
    }

    /// <summary>A full-size rectangle inside its parent.</summary>
    internal static RectTransform Fill(Transform parent, string name, Color color, bool raycast = true) =>
        Panel(parent, name, color, Vector2.Zero, Vector2.One, default, default, raycast);

    /// <summary>A rectangle at a point of its parent (anchor) with a fixed size.</summary>
    internal static RectTransform Box(Transform parent, string name, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = Panel(parent, name, color, anchor, anchor);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    internal static Text Label(Transform parent, string name, string value, int size, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rect = Rect(parent, name, Vector2.Zero, Vector2.One, default, default);
        var text = rect.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A button with a centred label; <paramref name="onClick"/> runs on the main thread.</summary>
    internal static Button Button(Transform parent, string name, string label, int fontSize, Color color, Color textColor,
        Vector2 anchor, Vector2 position, Vector2 size, Action onClick)
    {
        var rect = Box(parent, name, color, anchor, position, size);
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = rect.SceneObject.GetComponent<Image>();
        button.OnClick.AddListener(onClick);
        Label(rect, "Text", label, fontSize, textColor);
        return button;
    }

    internal static Color Rgb(int rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    private static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var obj = SceneObject.Create<RectTransform>(name);
        var rect = (RectTransform)obj.Transform;
        rect.SetParent(parent, false);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
        return rect;
    }
}
