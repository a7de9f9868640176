using Raylib_cs;

namespace Engine.Backends;

/// <summary>The system clipboard, through the Raylib window.</summary>
internal sealed class RaylibClipboard : IClipboardBackend
{
    public string GetText() => Raylib.GetClipboardText_() ?? string.Empty;

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
