namespace Engine;

/// <summary>
/// Objects kept per host, one per type: the layers above the engine set theirs when the host starts and get them
/// back through <see cref="EngineContext.Current"/>. Those that are disposable are disposed with the context, in
/// the reverse order of being set. Safe from any thread.
/// </summary>
public sealed class ServiceRegistry : IDisposable
{
    private readonly Lock gate = new();
    private readonly Dictionary<Type, object> services = [];
    private readonly List<object> order = [];
    private bool disposed;

    /// <summary>Keeps <paramref name="service"/> as the one <typeparamref name="T"/>, replacing (without disposing) any earlier one.</summary>
    public void Set<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (services.Remove(typeof(T), out var earlier))
            {
                order.Remove(earlier);
            }

            services[typeof(T)] = service;
            order.Add(service);
        }
    }

    /// <summary>The <typeparamref name="T"/> set, or null.</summary>
    public T? Get<T>()
        where T : class
    {
        lock (gate)
        {
            return services.TryGetValue(typeof(T), out var service) ? (T)service : null;
        }
    }

    /// <summary>Takes the <typeparamref name="T"/> out without disposing it; true when one was set.</summary>
    public bool Remove<T>()
        where T : class
    {
        lock (gate)
        {
            if (!services.Remove(typeof(T), out var service))
            {
                return false;
            }

            order.Remove(service);
            return true;
        }
    }

    public void Dispose()
    {
        object[] held;
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            held = [.. order];
            order.Clear();
            services.Clear();
        }

        List<Exception>? failures = null;
        for (var i = held.Length - 1; i >= 0; i--)
        {
            if (held[i] is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception exception)
                {
                    (failures ??= []).Add(exception);
                }
            }
        }

        if (failures is not null)
        {
            throw new AggregateException("Disposing the host's services failed.", failures);
        }
    }
}
