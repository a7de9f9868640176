namespace Engine.UI;

/// <summary>
/// A list of listeners called in the order they were added. Listeners added or removed during <see cref="Invoke"/>
/// take effect from the next call. An exception in one listener is logged and the others still run. Main thread only.
/// </summary>
public class UIEvent
{
    private readonly List<Action> listeners = [];

    /// <summary>Number of listeners.</summary>
    public int ListenerCount => listeners.Count;

    /// <summary>Adds a listener (the same one may be added twice and is then called twice).</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    /// <summary>Removes one registration of the listener; nothing happens when it is not registered.</summary>
    public void RemoveListener(Action listener) => listeners.Remove(listener);

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every listener.</summary>
    public void Invoke()
    {
        foreach (var listener in listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception exception)
            {
                Scripting.GameCallback.Report(exception, "UIEvent");
            }
        }
    }
}
