using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>The in-window Android toast: a dark bar near the bottom of the screen that disappears by itself.</summary>
public sealed class AndroidToastView : Behaviour
{
    public const int LENGTH_SHORT = 0;
    public const int LENGTH_LONG = 1;

    private static AndroidToastView? current;

    static AndroidToastView() => EngineReset.Register(() => current = null);

    /// <summary>The toast on screen, or none.</summary>
    public static AndroidToastView? Current => SceneObject.IsAlive(current) ? current : null;

    public Text Label { get; private set; } = null!;

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/>, replacing a toast already shown. Main thread.</summary>
    public static AndroidToastView Show(string text, float seconds)
    {
        if (Current is { } old)
        {
            Engine.SceneObject.Destroy(old.SceneObject);
        }

        var box = StandInUi.Box(StandInUi.TopCanvas().Transform, "AndroidToast", StandInUi.Rgb(0x222222, 0.88f),
            new Vector2(0.5f, 0.12f), Vector2.Zero, new Vector2(Math.Clamp(text.Length * 44f + 120f, 300f, 1000f), 110f));
        var toast = box.SceneObject.AddComponent<AndroidToastView>();
        toast.Label = StandInUi.Label(box, "Text", text, 40, Color.White);
        toast.StartCoroutine(toast.Expire(seconds));
        current = toast;
        return toast;
    }

    private IEnumerator Expire(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        Engine.SceneObject.Destroy(SceneObject);
    }
}
