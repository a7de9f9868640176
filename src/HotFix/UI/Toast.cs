using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using static HotFix_Project.UiKit;

namespace HotFix_Project;

/// <summary>A short message over the shop; a new one replaces the text and restarts the timer.</summary>
internal sealed class Toast
{
    public const float SECONDS = 1.6f;

    private readonly RectTransform rect;
    private readonly Text text;
    private readonly CanvasGroup group;
    private Tween? hide;

    public Toast(RectTransform parent)
    {
        // Over the bulletin strip: no button of the shop or of a panel (panels sit higher) is ever under it.
        rect = Rect("Toast", parent, Bottom, V(0, 245), V(820, 96));
        Image(rect, Builtin("toast"));
        text = Label(Stretch("Text", rect, 20), string.Empty, 36, Color.White);
        group = rect.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        rect.SceneObject.SetActive(false);
    }

    public string Text => text.Value;

    public void Show(string message)
    {
        text.Value = message;
        rect.SceneObject.SetActive(true);
        rect.Transform.SetAsLastSibling();
        group.Alpha = 1f;
        hide?.Kill(false);
        hide = Tweens.DelayedCall(SECONDS, () => rect.SceneObject.SetActive(false));
    }
}
