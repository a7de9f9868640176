namespace Engine;

/// <summary>
/// Objects kept per host, one per type: the layers above the engine set theirs when the host starts and get them
/// back through <see cref="EngineContext.Current"/>. Those that are disposable are disposed with the context, in
/// the reverse order of being set. Safe from any thread; a read takes no lock.
/// <para>
/// After the dispose, what was set stays readable, as the rest of a disposed context does, so code still running
/// where the host ran sees what it left; nothing can be set or removed any more (see <see cref="GetOrAdd"/>).
/// </para>
/// </summary>
public sealed class ServiceRegistry : IDisposable
{
    private readonly Lock gate = new();
    private readonly List<object> order = [];

    // Copied on write (services are few and set when a host starts), so that reading one takes no lock.
    private Dictionary<Type, object> services = [];
    private bool disposed;

    /// <summary>Keeps <paramref name="service"/> as the one <typeparamref name="T"/>, replacing (without disposing) any earlier one.</summary>
    /// <exception cref="ObjectDisposedException">The registry was disposed.</exception>
    public void Set<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (services.TryGetValue(typeof(T), out var earlier))
            {
                order.Remove(earlier);
            }

            Volatile.Write(ref services, new Dictionary<Type, object>(services) { [typeof(T)] = service });
            order.Add(service);
        }
    }

    /// <summary>The <typeparamref name="T"/> set, or null.</summary>
    public T? Get<T>()
        where T : class
    {
        return Volatile.Read(ref services).TryGetValue(typeof(T), out var service) ? (T)service : null;
    }

    /// <summary>
    /// The <typeparamref name="T"/> set, else the one <paramref name="create"/> makes, kept as it: callers on any
    /// number of threads at once all get the same one. <paramref name="create"/> runs under the registry's lock, so it
    /// must be quick and must not wait on another thread. Once the registry was disposed, a type not set still gets
    /// one (kept, so every later read agrees), disposed at once if it is disposable: the host is gone, and nothing
    /// made after its end would be disposed later.
    /// </summary>
    public T GetOrAdd<T>(Func<T> create)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        if (Get<T>() is { } found)
        {
            return found;
        }

        T made;
        lock (gate)
        {
            if (services.TryGetValue(typeof(T), out var raced))
            {
                return (T)raced;
            }

            made = create() ?? throw new InvalidOperationException("The factory of " + typeof(T).Name + " returned null.");
            Volatile.Write(ref services, new Dictionary<Type, object>(services) { [typeof(T)] = made });
            if (!disposed)
            {
                order.Add(made);
                return made;
            }
        }

        (made as IDisposable)?.Dispose();
        return made;
    }

    /// <summary>Takes the <typeparamref name="T"/> out without disposing it; true when one was set (never after the dispose).</summary>
    public bool Remove<T>()
        where T : class
    {
        lock (gate)
        {
            return services.TryGetValue(typeof(T), out var service) && RemoveHeld(typeof(T), service);
        }
    }

    /// <summary>
    /// Takes <paramref name="service"/> out without disposing it if it is still the <typeparamref name="T"/> set (one
    /// set in its place since stays); true when it was taken out (never after the dispose).
    /// </summary>
    public bool Remove<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (gate)
        {
            return services.TryGetValue(typeof(T), out var held) && ReferenceEquals(held, service) && RemoveHeld(typeof(T), held);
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

    // Under the gate.
    private bool RemoveHeld(Type type, object service)
    {
        if (disposed)
        {
            return false;
        }

        var remaining = new Dictionary<Type, object>(services);
        remaining.Remove(type);
        Volatile.Write(ref services, remaining);
        order.Remove(service);
        return true;
    }
}
