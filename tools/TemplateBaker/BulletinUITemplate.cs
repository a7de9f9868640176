/*
 * Builds the bulletin screen as an object tree and connects its BulletinUI component to the text
 * and the two buttons. The shared parts supply the dimmed root, titled window and close button;
 * the scroll view is put together here from a panel, a masked viewport and a content rect that
 * holds the text.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;
using static TemplateBaker.LaunchTemplateParts;
using static TemplateBaker.Ui;

namespace TemplateBaker;

/// <summary>The bulletin: title, a clipped vertical scroll view holding the text, a close and a confirm button.</summary>
internal static class BulletinUITemplate
{
    public static SceneObject Build(Func<string, Sprite> sprite)
    {
        var root = DimmedRoot("BulletinUI");
        var bulletin = root.SceneObject.AddComponent<BulletinUI>();
        var window = TitledWindow(root, new Vector2(920, 1180), sprite("UI/Images/window_cream_tall"), "公告", sprite);

        // Centred 580 below the window's top and 780 high, it covers 190 to 970, between the
        // divider at 158 and the confirm button, which starts at 1010.
        var scroll = Rect("Scroll", window, Top, new Vector2(0, -580), new Vector2(800, 780));
        Image(scroll, sprite("UI/Images/paper_panel"));
        var viewport = Stretch("Viewport", scroll, 12);
        viewport.SceneObject.AddComponent<RectMask2D>();
        // The height equals the viewport's: 780 less 12 at top and bottom is 756.
        var content = Rect("Content", viewport, Top, Vector2.Zero, new Vector2(0, 756));
        // Anchoring to both top corners with a width of 0 makes the content as wide as the
        // viewport, and the top pivot makes added height extend downwards.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.AnchoredPosition = Vector2.Zero;
        var text = Label(Stretch("Text", content, BulletinUI.TEXT_INSET), string.Empty, 34, Ink, TextAnchor.UpperLeft);
        // Text longer than its rect is drawn on past it; the viewport's mask does the clipping.
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        bulletin.content = text;

        var view = scroll.SceneObject.AddComponent<ScrollRect>();
        view.Content = content;
        view.Viewport = viewport;
        view.Horizontal = false;
        view.Vertical = true;
        view.Movement = ScrollRect.MovementType.Clamped;
        view.ScrollSensitivity = 40f;

        bulletin.closeBtn = CloseButton(window, sprite);
        bulletin.confirmBtn = Button("Confirm", window, Bottom, new Vector2(0, 110), new Vector2(420, 120), sprite("UI/Images/button_gold_small"), "确定", 46, Ink);
        return root.SceneObject;
    }
}
