using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;
using static TemplateBaker.Ui;

namespace TemplateBaker;

/// <summary>Pieces shared by the real-name form and the bulletin: a dimmed full-screen root, a window, a close button and a toast.</summary>
internal static class LaunchTemplateParts
{
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Color Hint = new(0.55f, 0.45f, 0.36f);

    /// <summary>A root that fills "contentRoot" and dims what lies behind, under an inactive parent so nothing wakes while baking.</summary>
    public static RectTransform DimmedRoot(string name)
    {
        var parent = new SceneObject("Baking");
        parent.SetActive(false);
        var root = Stretch(name, parent.Transform);
        Image(root, null, new Color(0f, 0f, 0f, 0.62f));
        return root;
    }

    public static RectTransform Window(RectTransform root, Vector2 size, Sprite sprite)
    {
        var window = Rect("Window", root, Centre, Vector2.Zero, size);
        Image(window, sprite);
        return window;
    }

    /// <summary>A window with its title and the gold divider under it.</summary>
    public static RectTransform TitledWindow(RectTransform root, Vector2 size, Sprite windowSprite, string title, Func<string, Sprite> sprite)
    {
        var window = Window(root, size, windowSprite);
        Title(window, title);
        Image(Rect("Divider", window, Top, new Vector2(0, -158), new Vector2(640, 6)), sprite("UI/Images/divider_gold"), raycast: false);
        return window;
    }

    public static Text Title(RectTransform window, string text) =>
        Label(Rect("Title", window, Top, new Vector2(0, -95), new Vector2(760, 96)), text, 56, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);

    public static Button CloseButton(RectTransform window, Func<string, Sprite> sprite) =>
        Button("Close", window, new Vector2(1f, 1f), new Vector2(-70, -70), new Vector2(88, 88), sprite("UI/Images/close_round"), "×", 56, Color.White);

    /// <summary>A hidden toast in the lower part of the screen; returns its object and its text.</summary>
    public static (SceneObject Toast, Text Text) Toast(RectTransform root, Func<string, Sprite> sprite)
    {
        var toast = Rect("Toast", root, Centre, new Vector2(0, -640), new Vector2(760, 110));
        Image(toast, sprite("UI/Images/toast"), raycast: false);
        var text = Label(Stretch("Text", toast, 20), string.Empty, 38, Color.White);
        toast.SceneObject.SetActive(false);
        return (toast.SceneObject, text);
    }
}
