using System.Numerics;

namespace Engine;

/// <summary>
/// Input driven by code (tests, headless runs). Set held states and queue presses, typed text and touches
/// between frames; the next frame reports them. Held states last until changed; the rest lasts one frame.
/// </summary>
public sealed class SimulatedInput : IInputBackend
{
    private readonly InputSnapshot pending = new();

    public Vector2 MousePosition
    {
        get => pending.MousePosition;
        set => pending.MousePosition = value;
    }

    public void SetKey(KeyCode key, bool held)
    {
        pending.SetKey(key, held);
        if (held)
        {
            pending.AddKeyPress(key);
        }
    }

    /// <summary>A key pressed and released before the next frame: down and up in that frame.</summary>
    public void TapKey(KeyCode key) => pending.AddKeyPress(key);

    public void SetMouseButton(int button, bool held)
    {
        pending.SetMouseButton(button, held);
        if (held)
        {
            pending.AddMouseButtonPress(button);
        }
    }

    /// <summary>Moves the pointer and presses and releases a button before the next frame.</summary>
    public void Click(Vector2 position, int button = 0)
    {
        pending.MousePosition = position;
        pending.AddMouseButtonPress(button);
    }

    public void Scroll(Vector2 delta) => pending.MouseScroll += delta;

    public void Type(string text) => pending.AddTyped(text);

    public void AddTouch(Touch touch) => pending.AddTouch(touch);

    public void Poll(InputSnapshot snapshot)
    {
        Array.Copy(pending.KeysHeld, snapshot.KeysHeld, InputSnapshot.KeySlots);
        Array.Copy(pending.KeysPressed, snapshot.KeysPressed, InputSnapshot.KeySlots);
        Array.Copy(pending.ButtonsHeld, snapshot.ButtonsHeld, InputSnapshot.MouseButtons);
        Array.Copy(pending.ButtonsPressed, snapshot.ButtonsPressed, InputSnapshot.MouseButtons);
        snapshot.MousePosition = pending.MousePosition;
        snapshot.MouseScroll = pending.MouseScroll;
        snapshot.Typed.Append(pending.Typed);
        snapshot.Touches.AddRange(pending.Touches);
        pending.ClearFrameParts();
    }
}
