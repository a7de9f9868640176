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

    /// <summary>The overlay canvas, made on first use and kept across scene changes.</summary>
    internal static Canvas TopCanvas()
    {
        var slot = ShellContext.Current.State<StandInCanvasSlot>();
        if (SceneObject.IsAlive(slot.Overlay))
        {
            return slot.Overlay!;
        }

        var canvas = slot.Overlay = UIBuilder.CanvasRoot(CANVAS_NAME);
        ShellStartScene.AddDesignScaler(canvas.SceneObject);
        SceneObject.DontDestroyOnLoad(canvas.SceneObject);
        canvas.SortingOrder = SORTING_ORDER;
        return canvas;
    }

    /// <summary>A rectangle stretched between two anchors of its parent, inset by the offsets.</summary>
    internal static RectTransform Panel(Transform parent, string name, Color color, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 offsetMin = default, Vector2 offsetMax = default, bool raycast = true)
    {
        var rect = UIBuilder.Stretch(parent, name, anchorMin, anchorMax, offsetMin, offsetMax);
        UIBuilder.AddImage(rect, null, color, raycast);
        return rect;
    }

    /// <summary>A full-size rectangle inside its parent.</summary>
    internal static RectTransform Fill(Transform parent, string name, Color color, bool raycast = true) =>
        Panel(parent, name, color, Vector2.Zero, Vector2.One, default, default, raycast);

    /// <summary>A rectangle at a point of its parent (anchor) with a fixed size.</summary>
    internal static RectTransform Box(Transform parent, string name, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = UIBuilder.Anchored(parent, name, anchor, position, size);
        UIBuilder.AddImage(rect, null, color);
        return rect;
    }

    internal static Text Label(Transform parent, string name, string value, int size, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter) =>
        UIBuilder.AddText(UIBuilder.Stretch(parent, name), value, size, color, alignment);

    /// <summary>A button with a centred label; <paramref name="onClick"/> runs on the main thread.</summary>
    internal static Button Button(Transform parent, string name, string label, int fontSize, Color color, Color textColor,
        Vector2 anchor, Vector2 position, Vector2 size, Action onClick)
    {
        var button = UIBuilder.Button(parent, name, anchor, position, size, null, color, label, fontSize, textColor);
        button.OnClick.AddListener(onClick);
        return button;
    }

    internal static Color Rgb(int rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);
}

/// <summary>The stand-ins' overlay canvas in a run's <see cref="ShellContext"/>.</summary>
internal sealed class StandInCanvasSlot
{
    public Canvas? Overlay { get; set; }
}
