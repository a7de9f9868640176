using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The in-window Android toast: a dark, nearly opaque box above the bottom of the screen (clear of a game's bottom bar
/// and ticker) that disappears by itself. It grows to its text, wrapped, so a long message is read whole.
/// </summary>
public sealed class AndroidToastView : Behaviour
{
    public const int LENGTH_SHORT = 0;
    public const int LENGTH_LONG = 1;

    internal const int FONT_SIZE = 40;
    internal const float MAX_WIDTH = 960f;
    internal const float PADDING = 32f;

    /// <summary>The toast's bottom edge, as a share of the screen's height from the bottom.</summary>
    internal const float BOTTOM = 0.3f;

    private static AndroidToastSlot Slot => ShellContext.Current.State<AndroidToastSlot>();

    /// <summary>The toast on screen, or none.</summary>
    public static AndroidToastView? Current => SceneObject.IsAlive(Slot.Shown) ? Slot.Shown : null;

    public Text Label { get; private set; } = null!;

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/>, replacing a toast already shown. Main thread.</summary>
    public static AndroidToastView Show(string text, float seconds)
    {
        if (Current is { } old)
        {
            Engine.SceneObject.Destroy(old.SceneObject);
        }

        var box = StandInUi.Box(StandInUi.TopCanvas().Transform, "AndroidToast", StandInUi.Rgb(0x222222, 0.96f),
            new Vector2(0.5f, BOTTOM), Vector2.Zero, new Vector2(MAX_WIDTH, 110f));
        box.Pivot = new Vector2(0.5f, 0f);
        var toast = box.SceneObject.AddComponent<AndroidToastView>();
        var label = UIBuilder.Stretch(box, "Text", Vector2.Zero, Vector2.One, new Vector2(PADDING, PADDING), new Vector2(-PADDING, -PADDING));
        toast.Label = UIBuilder.AddText(label, text, FONT_SIZE, Color.White, TextAnchor.MiddleCenter);
        toast.Label.HorizontalOverflow = Engine.Text.HorizontalWrapMode.Wrap;

        // One line as wide as it needs, up to the widest box; then as many lines as the text wraps to.
        var layout = toast.Label.CachedTextGeneratorForLayout;
        var inner = MAX_WIDTH - (2f * PADDING);
        var width = Math.Clamp(layout.GetPreferredWidth(text, toast.Label.GetGenerationSettings(Vector2.Zero)) + 2f, 240f, inner);
        var height = layout.GetPreferredHeight(text, toast.Label.GetGenerationSettings(new Vector2(width, 0f)));
        box.SizeDelta = new Vector2(width + (2f * PADDING), Math.Max(FONT_SIZE * 1.4f, height + 4f) + (2f * PADDING));
        toast.StartCoroutine(toast.Expire(seconds));
        Slot.Shown = toast;
        return toast;
    }

    private IEnumerator Expire(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        Engine.SceneObject.Destroy(SceneObject);
    }
}

/// <summary>The stand-in toast on screen in a run's <see cref="ShellContext"/>.</summary>
internal sealed class AndroidToastSlot
{
    public AndroidToastView? Shown { get; set; }
}
