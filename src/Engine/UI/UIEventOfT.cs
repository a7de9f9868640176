namespace Engine.UI;

/// <summary>A <see cref="UIEvent"/> whose listeners take one argument (the new value of a control, for example).</summary>
/// <typeparam name="T">The argument type.</typeparam>
public class UIEvent<T>
{
    private readonly List<Action<T>> listeners = [];

    /// <summary>Number of listeners.</summary>
    public int ListenerCount => listeners.Count;

    /// <summary>Adds a listener.</summary>
    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    /// <summary>Removes one registration of the listener.</summary>
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every listener with <paramref name="value"/>.</summary>
    public void Invoke(T value)
    {
        foreach (var listener in listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception exception)
            {
                Scripting.GameCallback.Report(exception, "UIEvent");
            }
        }
    }
}
