using System.Numerics;

namespace Engine;

/// <summary>
/// Keyboard, mouse and touch state of the current frame, polled once at frame start from <see cref="Backend"/>.
/// "Down" and "Up" are true only in the frame the change happened. Positions are screen pixels with the origin
/// at the top-left. With no backend (or a backend reporting nothing) everything reads as idle. Main thread only.
/// </summary>
public static class Input
{
    /// <summary>The source of input; the host installs its platform's. Null reads as no input.</summary>
    public static IInputBackend? Backend
    {
        get => State.Backend;
        set => State.Backend = value;
    }

    /// <summary>Whether more than one touch is reported; with it off only the first finger is.</summary>
    public static bool MultiTouchEnabled
    {
        get => State.MultiTouchEnabled;
        set => State.MultiTouchEnabled = value;
    }

    public static Vector2 MousePosition => State.MousePosition;

    /// <summary>Wheel movement this frame; Y positive away from the user.</summary>
    public static Vector2 MouseScrollDelta => State.MouseScrollDelta;

    /// <summary>Characters typed this frame, in order (empty when none).</summary>
    public static string InputString => State.InputString;

    public static bool AnyKey => State.AnyKey;

    public static bool AnyKeyDown => State.AnyKeyDown;

    /// <summary>Touches this frame; none on a desktop without a touch screen.</summary>
    public static int TouchCount => State.Touches.Length;

    public static bool TouchSupported
    {
        get => State.TouchSupported;
        internal set => State.TouchSupported = value;
    }

    private static Devices State => EngineContext.Current.State<Devices>();

    public static Touch GetTouch(int index) => State.Touches[index];

    public static bool GetKey(KeyCode key) => Read(State.KeysHeld, (int)key);

    public static bool GetKeyDown(KeyCode key) => Read(State.KeysDown, (int)key);

    public static bool GetKeyUp(KeyCode key) => Read(State.KeysUp, (int)key);

    /// <summary>Button 0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => Read(State.ButtonsHeld, button);

    public static bool GetMouseButtonDown(int button) => Read(State.ButtonsDown, button);

    public static bool GetMouseButtonUp(int button) => Read(State.ButtonsUp, button);

    /// <summary>Polls the backend and derives this frame's edges. Called by the frame loop.</summary>
    internal static void BeginFrame()
    {
        var s = State;
        var current = s.Current;
        current.ClearFrameParts();
        s.Backend?.Poll(current);
        s.AnyKey = false;
        s.AnyKeyDown = false;
        Derive(s, current.KeysHeld, current.KeysPressed, s.PreviousKeys, s.KeysHeld, s.KeysDown, s.KeysUp, key: true);
        Derive(s, current.ButtonsHeld, current.ButtonsPressed, s.PreviousButtons, s.ButtonsHeld, s.ButtonsDown, s.ButtonsUp, key: false);
        s.MousePosition = current.MousePosition;
        s.MouseScrollDelta = current.MouseScroll;
        s.InputString = current.Typed.Length == 0 ? string.Empty : current.Typed.ToString();
        if (current.Touches.Count == 0)
        {
            s.Touches = [];
        }
        else
        {
            s.Touches = s.MultiTouchEnabled ? [.. current.Touches] : [current.Touches[0]];
        }
    }

    private static bool Read(bool[] states, int index) => (uint)index < (uint)states.Length && states[index];

    private static void Derive(Devices s, bool[] held, bool[] pressed, bool[] previous, bool[] heldOut, bool[] down, bool[] up, bool key)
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
                s.AnyKey |= heldOut[i];
                s.AnyKeyDown |= isDown;
            }
        }
    }

    /// <summary>A host's input backend and what it reported this frame.</summary>
    private sealed class Devices
    {
        public readonly InputSnapshot Current = new();
        public readonly bool[] PreviousKeys = new bool[InputSnapshot.KeySlots];
        public readonly bool[] KeysDown = new bool[InputSnapshot.KeySlots];
        public readonly bool[] KeysUp = new bool[InputSnapshot.KeySlots];
        public readonly bool[] KeysHeld = new bool[InputSnapshot.KeySlots];
        public readonly bool[] PreviousButtons = new bool[InputSnapshot.MouseButtons];
        public readonly bool[] ButtonsDown = new bool[InputSnapshot.MouseButtons];
        public readonly bool[] ButtonsUp = new bool[InputSnapshot.MouseButtons];
        public readonly bool[] ButtonsHeld = new bool[InputSnapshot.MouseButtons];
        public Touch[] Touches = [];
        public IInputBackend? Backend;
        public bool MultiTouchEnabled = true;
        public Vector2 MousePosition;
        public Vector2 MouseScrollDelta;
        public string InputString = string.Empty;
        public bool AnyKey;
        public bool AnyKeyDown;
        public bool TouchSupported;
    }
}
