using Engine;

/// <summary>
/// One run's shell state: what the boot driver, the services, the launch screens and the widgets keep between calls,
/// and the <see cref="ShellSettings"/> that the asset, update and service code read. Their public static members
/// forward here, so the game code sees the same names while every run (every host, every test) starts afresh.
/// </summary>
/// <remarks>
/// The current context is found in one place, <see cref="Current"/>: the one held by the current engine context's
/// services, so each host has its own run, and calls made while no host runs have the detached engine context's.
/// A run ends when its host is disposed (or the detached engine context starts afresh, as creating a host does); code
/// still running where it ran then reads what the run left (see <see cref="State{T}"/>). Any thread may read it;
/// each owner's state keeps the threading rules its owner documents.
/// </remarks>
public sealed class ShellContext : IDisposable
{
    private readonly Lock gate = new();

    // The services of the engine context the run belongs to.
    private readonly ServiceRegistry home;

    // Copied on write (owners are few and made once), so that reading an owner's state takes no lock.
    private Dictionary<Type, object> states = [];
    private volatile bool disposed;

    private ShellContext(ServiceRegistry home) => this.home = home;

    /// <summary>
    /// The run of the current engine context; begun on first use. Where the host was disposed, the run that ended with
    /// it (or, if it had none, one that begins ended).
    /// </summary>
    public static ShellContext Current
    {
        get
        {
            var services = EngineContext.Current.Services;
            return services.Get<ShellContext>() ?? Begin(services);
        }
    }

    /// <summary>What the boot decided for this run: the code's address, whether it must be downloaded, the certificate check.</summary>
    public ShellSettings Settings { get; } = new();

    /// <summary>Whether the run this context belongs to is over.</summary>
    public bool IsDisposed => disposed;

    /// <summary>
    /// Ends the run: its owners' disposable state is disposed. While its host lives, the next use of
    /// <see cref="Current"/> there begins a new run; once the host is gone, this one stays current where it ran.
    /// </summary>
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
        }

        home.Remove(this);
        foreach (var state in ending.OfType<IDisposable>())
        {
            state.Dispose();
        }
    }

    /// <summary>Ends the current run, if one began.</summary>
    internal static void End() => EngineContext.Current.Services.Get<ShellContext>()?.Dispose();

    /// <summary>
    /// The state <typeparamref name="T"/> of one owner in this run, made on first use. Once the run ended, an owner
    /// reads what the run left it, or its start state if it had none, disposed if disposable (as the engine's state of
    /// a disposed host stays readable): code still running where the host ran sees the run's last state, not a new run.
    /// </summary>
    internal T State<T>()
        where T : class, new()
    {
        if (Volatile.Read(ref states).TryGetValue(typeof(T), out var state))
        {
            return (T)state;
        }

        T made;
        lock (gate)
        {
            if (states.TryGetValue(typeof(T), out state))
            {
                return (T)state;
            }

            made = new T();
            Volatile.Write(ref states, new Dictionary<Type, object>(states) { [typeof(T)] = made });
            if (!disposed)
            {
                return made;
            }
        }

        // Made after the end: nothing would dispose it later.
        (made as IDisposable)?.Dispose();
        return made;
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

    // Apart from Current, so that its common path makes no closure.
    private static ShellContext Begin(ServiceRegistry services) => services.GetOrAdd(() => new ShellContext(services));
}

/// <summary>State that holds what it resolved in the game code; a swap of the code asks it to let go.</summary>
internal interface IGameCodeBindings
{
    void Forget();
}
