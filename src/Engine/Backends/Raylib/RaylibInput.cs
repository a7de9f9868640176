/*
 * Copies the window's current key, button, pointer and text state into the snapshot it is given.
 * Held state and presses are read separately, so both reach the snapshot.
 */
using Raylib_cs;

namespace Engine.Backends;

/// <summary>Keyboard, mouse and typed text of the Raylib window, polled once per frame.</summary>
internal sealed class RaylibInput : IInputBackend
{
    private static readonly KeyCode[] Keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();

    public void Poll(InputSnapshot snapshot)
    {
        foreach (var key in Keys)
        {
            // The cast keeps the number, so KeyCode values have to equal Raylib's key codes.
            var raylibKey = (KeyboardKey)(int)key;
            snapshot.SetKey(key, Raylib.IsKeyDown(raylibKey));
            if (Raylib.IsKeyPressed(raylibKey))
            {
                snapshot.AddKeyPress(key);
            }
        }

        for (var button = 0; button < 3; button++)
        {
            var raylibButton = (MouseButton)button;
            snapshot.SetMouseButton(button, Raylib.IsMouseButtonDown(raylibButton));
            if (Raylib.IsMouseButtonPressed(raylibButton))
            {
                snapshot.AddMouseButtonPress(button);
            }
        }

        snapshot.MousePosition = Raylib.GetMousePosition();
        snapshot.MouseScroll = Raylib.GetMouseWheelMoveV();
        // Raylib queues typed characters and returns 0 once the queue is empty, which ends the
        // loop.
        for (var codepoint = Raylib.GetCharPressed(); codepoint > 0; codepoint = Raylib.GetCharPressed())
        {
            // ConvertFromUtf32 throws on surrogates and on values above 0x10FFFF.
            if (codepoint <= 0x10FFFF && (codepoint < 0xD800 || codepoint > 0xDFFF))
            {
                snapshot.AddTyped(char.ConvertFromUtf32(codepoint));
            }
        }
    }
}
