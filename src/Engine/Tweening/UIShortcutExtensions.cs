using Engine.Rendering;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// Tweens of UI elements: colour and alpha of graphics, alpha of canvas groups, fill of images. The target is the
/// component; the tween dies silently once the component is destroyed.
/// </summary>
public static class UIShortcutExtensions
{
    /// <summary>Tweens the graphic's colour (all four channels).</summary>
    public static TweenerCore<Color> TweenColor(this Graphic graphic, Color endValue, float duration) =>
        Bind(Tweens.To(() => graphic.Color, c => Set(graphic, c, static (g, v) => g.Color = v), endValue, duration), graphic);

    /// <summary>Tweens the graphic's alpha only.</summary>
    public static TweenerCore<float> TweenAlpha(this Graphic graphic, float endValue, float duration) =>
        Bind(Tweens.To(() => graphic.Color.A, a => Set(graphic, a, static (g, v) => g.Color = g.Color.WithAlpha(v)), endValue, duration), graphic);

    /// <summary>Tweens the group's alpha (kept within 0 … 1 by the group).</summary>
    public static TweenerCore<float> TweenAlpha(this CanvasGroup group, float endValue, float duration) =>
        Bind(Tweens.To(() => group.Alpha, a => Set(group, a, static (g, v) => g.Alpha = v), endValue, duration), group);

    /// <summary>Tweens the image's fill amount (kept within 0 … 1 by the image).</summary>
    public static TweenerCore<float> TweenFill(this Image image, float endValue, float duration) =>
        Bind(Tweens.To(() => image.FillAmount, f => Set(image, f, static (i, v) => i.FillAmount = v), endValue, duration), image);

    private static TweenerCore<T> Bind<T>(TweenerCore<T> tween, Component component)
    {
        tween.Target = component;
        tween.targetGone = () => !SceneObject.IsAlive(component);
        return tween;
    }

    private static void Set<TComponent, T>(TComponent component, T value, Action<TComponent, T> assign)
        where TComponent : Component
    {
        if (SceneObject.IsAlive(component))
        {
            assign(component, value);
        }
    }
}
