/// <summary>
/// One run's shell state: what the boot driver, the services, the launch screens and the widgets keep between calls,
/// and the <see cref="ShellSettings"/> that the asset, update and service code read. Their public static members
/// forward here, so the game code sees the same names while every run (every host, every test) starts afresh.
/// </summary>
/// <remarks>
/// The current context is found in one place, <see cref="Current"/>. An engine reset (a new host) ends the run and
/// disposes its context; the reset itself begins the next one as it puts the compiled build settings in force, and
/// any use after an <see cref="End"/> without a reset begins one too.
/// Any thread may read it; each owner's state keeps the threading rules its owner documents.
/// </remarks>
public sealed class ShellContext : IDisposable
{
    // The single slot of the current run's context; only Current and Dispose touch it.
    private static ShellContext? current;

    private readonly Lock gate = new();

    // Copied on write (owners are few and made once), so that reading an owner's state takes no lock.
    private Dictionary<Type, object> states = [];
    private volatile bool disposed;

    private ShellContext()
    {
    }

    /// <summary>The current run's context; one is begun when none is current.</summary>
    public static ShellContext Current
    {
        get
        {
            if (Volatile.Read(ref current) is { } context)
            {
                return context;
            }

            var made = new ShellContext();
            return Interlocked.CompareExchange(ref current, made, null) ?? made;
        }
    }

    /// <summary>What the boot decided for this run: the code's address, whether it must be downloaded, the certificate check.</summary>
    public ShellSettings Settings { get; } = new();

    /// <summary>Whether the run this context belongs to is over.</summary>
    public bool IsDisposed => disposed;

    /// <summary>Ends the run: its owners' disposable state is disposed, and the next use of <see cref="Current"/> begins a new one.</summary>
    public void Dispose()
    {
        object[] ending;
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            ending = [.. states.Values];
            states = [];
        }

        Interlocked.CompareExchange(ref current, null, this);
        foreach (var state in ending.OfType<IDisposable>())
        {
            state.Dispose();
        }
    }

    /// <summary>Ends the current run, if one began; the engine reset calls it.</summary>
    internal static void End() => Volatile.Read(ref current)?.Dispose();

    /// <summary>The state <typeparamref name="T"/> of one owner in this run, made on first use.</summary>
    internal T State<T>()
        where T : class, new()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Volatile.Read(ref states).TryGetValue(typeof(T), out var state))
        {
            return (T)state;
        }

        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (!states.TryGetValue(typeof(T), out state))
            {
                state = new T();
                Volatile.Write(ref states, new Dictionary<Type, object>(states) { [typeof(T)] = state });
            }

            return (T)state;
        }
    }

    /// <summary>
    /// Before a swap of the game code: every owner lets go of what it resolved in the old code (types, methods), so that
    /// the old code can unload. Callbacks the game registered are the swap's to drop.
    /// </summary>
    internal void ForgetGameCode()
    {
        foreach (var state in Volatile.Read(ref states).Values.OfType<IGameCodeBindings>())
        {
            state.Forget();
        }
    }
}

/// <summary>State that holds what it resolved in the game code; a swap of the code asks it to let go.</summary>
internal interface IGameCodeBindings
{
    void Forget();
}
