using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// What an <see cref="IInputBackend"/> reports for one frame: held states, presses seen since the last poll
/// (so a press and release between two frames still counts), the pointer, the wheel, typed text and touches.
/// The frame loop clears the per-frame parts before each poll.
/// </summary>
public sealed class InputSnapshot
{
    internal const int KeySlots = 512;
    internal const int MouseButtons = 3;

    internal readonly bool[] KeysHeld = new bool[KeySlots];
    internal readonly bool[] KeysPressed = new bool[KeySlots];
    internal readonly bool[] ButtonsHeld = new bool[MouseButtons];
    internal readonly bool[] ButtonsPressed = new bool[MouseButtons];
    internal readonly StringBuilder Typed = new();
    internal readonly List<Touch> Touches = [];

    public Vector2 MousePosition { get; set; }

    /// <summary>Wheel movement since the last poll; Y positive away from the user.</summary>
    public Vector2 MouseScroll { get; set; }

    public void SetKey(KeyCode key, bool held)
    {
        var index = (int)key;
        if (index > 0 && index < KeySlots)
        {
            KeysHeld[index] = held;
        }
    }

    /// <summary>Records a press since the last poll even if the key is no longer held.</summary>
    public void AddKeyPress(KeyCode key)
    {
        var index = (int)key;
        if (index > 0 && index < KeySlots)
        {
            KeysPressed[index] = true;
        }
    }

    /// <summary>Button 0 left, 1 right, 2 middle.</summary>
    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button < MouseButtons)
        {
            ButtonsHeld[button] = held;
        }
    }

    public void AddMouseButtonPress(int button)
    {
        if ((uint)button < MouseButtons)
        {
            ButtonsPressed[button] = true;
        }
    }

    public void AddTyped(char c) => Typed.Append(c);

    public void AddTyped(string text) => Typed.Append(text);

    public void AddTouch(Touch touch) => Touches.Add(touch);

    internal void ClearFrameParts()
    {
        Array.Clear(KeysPressed);
        Array.Clear(ButtonsPressed);
        Typed.Clear();
        Touches.Clear();
        MouseScroll = Vector2.Zero;
    }

    internal void ClearAll()
    {
        ClearFrameParts();
        Array.Clear(KeysHeld);
        Array.Clear(ButtonsHeld);
        MousePosition = Vector2.Zero;
    }
}
