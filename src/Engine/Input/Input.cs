using System.Numerics;

namespace Engine;

/// <summary>
/// Keyboard, mouse and touch state of the current frame, polled once at frame start from <see cref="Backend"/>.
/// "Down" and "Up" are true only in the frame the change happened. Positions are screen pixels with the origin
/// at the top-left. With no backend (or a backend reporting nothing) everything reads as idle. Main thread only.
/// </summary>
public static class Input
{
    private static readonly InputSnapshot Current = new();
    private static readonly bool[] PreviousKeys = new bool[InputSnapshot.KeySlots];
    private static readonly bool[] KeysDown = new bool[InputSnapshot.KeySlots];
    private static readonly bool[] KeysUp = new bool[InputSnapshot.KeySlots];
    private static readonly bool[] KeysHeld = new bool[InputSnapshot.KeySlots];
    private static readonly bool[] PreviousButtons = new bool[InputSnapshot.MouseButtons];
    private static readonly bool[] ButtonsDown = new bool[InputSnapshot.MouseButtons];
    private static readonly bool[] ButtonsUp = new bool[InputSnapshot.MouseButtons];
    private static readonly bool[] ButtonsHeld = new bool[InputSnapshot.MouseButtons];
    private static Touch[] touches = [];

    /// <summary>The source of input; hosts set it. Null reads as no input.</summary>
    public static IInputBackend? Backend { get; set; }

    /// <summary>Whether more than one touch is reported; with it off only the first finger is.</summary>
    public static bool MultiTouchEnabled { get; set; } = true;

    public static Vector2 MousePosition { get; private set; }

    /// <summary>Wheel movement this frame; Y positive away from the user.</summary>
    public static Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Characters typed this frame, in order (empty when none).</summary>
    public static string InputString { get; private set; } = string.Empty;

    public static bool AnyKey { get; private set; }

    public static bool AnyKeyDown { get; private set; }

    /// <summary>Touches this frame; none on a desktop without a touch screen.</summary>
    public static int TouchCount => touches.Length;

    public static bool TouchSupported { get; internal set; }

    public static Touch GetTouch(int index) => touches[index];

    public static bool GetKey(KeyCode key) => Read(KeysHeld, (int)key);

    public static bool GetKeyDown(KeyCode key) => Read(KeysDown, (int)key);

    public static bool GetKeyUp(KeyCode key) => Read(KeysUp, (int)key);

    /// <summary>Button 0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => Read(ButtonsHeld, button);

    public static bool GetMouseButtonDown(int button) => Read(ButtonsDown, button);

    public static bool GetMouseButtonUp(int button) => Read(ButtonsUp, button);

    /// <summary>Polls the backend and derives this frame's edges. Called by the frame loop.</summary>
    internal static void BeginFrame()
    {
        Current.ClearFrameParts();
        Backend?.Poll(Current);
        AnyKey = false;
        AnyKeyDown = false;
        Derive(Current.KeysHeld, Current.KeysPressed, PreviousKeys, KeysHeld, KeysDown, KeysUp, key: true);
        Derive(Current.ButtonsHeld, Current.ButtonsPressed, PreviousButtons, ButtonsHeld, ButtonsDown, ButtonsUp, key: false);
        MousePosition = Current.MousePosition;
        MouseScrollDelta = Current.MouseScroll;
        InputString = Current.Typed.Length == 0 ? string.Empty : Current.Typed.ToString();
        if (Current.Touches.Count == 0)
        {
            touches = [];
        }
        else
        {
            touches = MultiTouchEnabled ? [.. Current.Touches] : [Current.Touches[0]];
        }
    }

    internal static void Reset()
    {
        Current.ClearAll();
        foreach (var array in new[] { PreviousKeys, KeysDown, KeysUp, KeysHeld, PreviousButtons, ButtonsDown, ButtonsUp, ButtonsHeld })
        {
            Array.Clear(array);
        }

        touches = [];
        MousePosition = Vector2.Zero;
        MouseScrollDelta = Vector2.Zero;
        InputString = string.Empty;
        AnyKey = false;
        AnyKeyDown = false;
        Backend = null;
        MultiTouchEnabled = true;
        TouchSupported = false;
    }

    private static bool Read(bool[] states, int index) => (uint)index < (uint)states.Length && states[index];

    private static void Derive(bool[] held, bool[] pressed, bool[] previous, bool[] heldOut, bool[] down, bool[] up, bool key)
    {
        for (var i = 0; i < held.Length; i++)
        {
            var isHeld = held[i];
            var wasHeld = previous[i];
            var isDown = (isHeld && !wasHeld) || (pressed[i] && !wasHeld);
            down[i] = isDown;
            up[i] = (!isHeld && wasHeld) || (pressed[i] && !isHeld);
            heldOut[i] = isHeld || isDown;
            previous[i] = isHeld;
            if (key)
            {
                AnyKey |= heldOut[i];
                AnyKeyDown |= isDown;
            }
        }
    }
}
