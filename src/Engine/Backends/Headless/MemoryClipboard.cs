namespace Engine;

/// <summary>A clipboard that lives in memory for the run (headless, and before any window opens).</summary>
internal sealed class MemoryClipboard : IClipboardBackend
{
    private string text = string.Empty;

    public string GetText() => text;

    public void SetText(string value) => text = value;
}
