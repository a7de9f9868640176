namespace Engine;

/// <summary>
/// The clipboard's text. In a window it is the system clipboard; headless it is kept in memory for the run.
/// Empty when nothing is there. Main thread only.
/// </summary>
public static class Clipboard
{
    /// <summary>The host's clipboard; one kept in memory until the host installs its platform's.</summary>
    internal static IClipboardBackend Backend
    {
        get => State.Backend;
        set => State.Backend = value;
    }

    private static Installed State => EngineContext.Current.State<Installed>();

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

    /// <summary>Takes the platform's clipboard out again: the host's memory clipboard serves, emptied.</summary>
    internal static void Reset()
    {
        var state = State;
        state.Memory.SetText(string.Empty);
        state.Backend = state.Memory;
    }

    private sealed class Installed
    {
        public readonly MemoryClipboard Memory = new();
        public IClipboardBackend Backend;

        public Installed() => Backend = Memory;
    }
}
