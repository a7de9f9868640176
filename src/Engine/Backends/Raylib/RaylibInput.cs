using Raylib_cs;

namespace Engine.Backends;

/// <summary>
/// Keyboard, mouse and typed text of the Raylib window, polled once per frame. Presses come from queues of the events
/// (Raylib's key queue, <see cref="ButtonPressHook"/> for the pointer), so one that was released before the poll still
/// counts; held states come from Raylib's state.
/// </summary>
internal sealed class RaylibInput : IInputBackend
{
    private static readonly KeyCode[] Keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();

    public void Poll(InputSnapshot snapshot)
    {
        foreach (var key in Keys)
        {
            snapshot.SetKey(key, Raylib.IsKeyDown((KeyboardKey)(int)key));
        }

        for (var key = Raylib.GetKeyPressed(); key > 0; key = Raylib.GetKeyPressed())
        {
            snapshot.AddKeyPress((KeyCode)key);
        }

        var hook = ButtonPressHook.Current;
        for (var button = 0; button < InputSnapshot.MouseButtons; button++)
        {
            var raylibButton = (MouseButton)button;
            snapshot.SetMouseButton(button, Raylib.IsMouseButtonDown(raylibButton));
            if (Raylib.IsMouseButtonPressed(raylibButton) | hook?.TakePresses(button) > 0)
            {
                snapshot.AddMouseButtonPress(button);
            }
        }

        snapshot.MousePosition = Raylib.GetMousePosition();
        snapshot.MouseScroll = Raylib.GetMouseWheelMoveV();
        for (var codepoint = Raylib.GetCharPressed(); codepoint > 0; codepoint = Raylib.GetCharPressed())
        {
            if (codepoint <= 0x10FFFF && (codepoint < 0xD800 || codepoint > 0xDFFF))
            {
                snapshot.AddTyped(char.ConvertFromUtf32(codepoint));
            }
        }
    }
}
