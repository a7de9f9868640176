namespace Engine;

/// <summary>Where <see cref="Clipboard"/> reads and writes text (the system clipboard in a window).</summary>
public interface IClipboardBackend
{
    string GetText();

    void SetText(string text);
}
