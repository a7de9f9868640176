namespace Engine;

/// <summary>
/// The clipboard's text. In a window it is the system clipboard; headless it is kept in memory for the run.
/// Empty when nothing is there. Main thread only.
/// </summary>
public static class Clipboard
{
    private static readonly MemoryClipboard Memory = new();

    internal static IClipboardBackend Backend { get; set; } = Memory;

    public static string Text
    {
        get
        {
            try
            {
                return Backend.GetText();
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "Clipboard");
                return string.Empty;
            }
        }

        set
        {
            try
            {
                Backend.SetText(value ?? string.Empty);
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "Clipboard");
            }
        }
    }

    internal static void Reset()
    {
        Memory.SetText(string.Empty);
        Backend = Memory;
    }
}
