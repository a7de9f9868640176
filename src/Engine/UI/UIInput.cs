using System.Numerics;

namespace Engine.UI;

/// <summary>Input as the UI sees it: screen pixels with the origin at the bottom left (the input system's is top left).</summary>
internal static class UIInput
{
    // A buffer reused on the thread that runs a host's frames; hosts on other threads have their own.
    [ThreadStatic]
    private static List<TouchPoint>? touchBuffer;

    private static List<TouchPoint> TouchBuffer => touchBuffer ??= [];

    /// <summary>Whether the mouse drives the pointer; off while touches are reported.</summary>
    public static bool MousePresent => Input.TouchCount == 0;

    public static Vector2 MousePosition => ToUI(Input.MousePosition);

    public static Vector2 MouseScrollDelta => Input.MouseScrollDelta;

    public static Vector2 ToUI(Vector2 screenTopLeft) => new(screenTopLeft.X, Screen.Height - screenTopLeft.Y);

    public static List<TouchPoint> Touches()
    {
        TouchBuffer.Clear();
        for (var i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            TouchBuffer.Add(new TouchPoint(
                touch.FingerId,
                ToUI(touch.Position),
                touch.Phase == TouchPhase.Began,
                touch.Phase is TouchPhase.Ended or TouchPhase.Canceled));
        }

        return TouchBuffer;
    }

    internal readonly record struct TouchPoint(int Id, Vector2 Position, bool Began, bool Ended);
}
