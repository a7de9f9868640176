namespace Engine;

/// <summary>
/// The engine state of one host: its clock, main-thread queue, scenes, routines, tweens and the other systems'
/// state, plus <see cref="Services"/> for what the layers above hang on it. Each host creates one
/// and disposes it with itself, so a new host starts from nothing and two hosts never share state.
/// <para>
/// The static APIs (<see cref="Time"/>, <see cref="MainThread"/>...) forward to <see cref="Current"/>, resolved in
/// this order: the context bound to the calling flow (a host binds the flow that creates it, which reaches the
/// tasks and threads started from there; <see cref="Enter"/> binds another for a while), disposed or not, so what
/// a host left stays readable where it ran; else the one live context when exactly one host is alive (the
/// player's case, and callbacks from native code); else the detached context, which serves calls made while no
/// host runs and starts afresh on <see cref="EngineReset.ResetAll"/>.
/// </para>
/// </summary>
public sealed class EngineContext : IDisposable
{
    private static readonly AsyncLocal<EngineContext?> Flow = new();
    private static readonly Lock LiveGate = new();
    private static readonly List<EngineContext> Live = [];
    private static volatile EngineContext? onlyLive;
    private static volatile EngineContext detached = new(null);
    private static int stateKinds;

    private readonly Lock gate = new();
    private object?[] states = new object?[16];
    private volatile bool disposed;

    private EngineContext(object? owner)
    {
        Owner = owner;
        Services = new ServiceRegistry();
    }

    /// <summary>The context the calling code runs in (see the type's remarks); never null.</summary>
    public static EngineContext Current
    {
        get
        {
            return Flow.Value ?? onlyLive ?? detached;
        }
    }

    /// <summary>The host that owns this context; null for the detached one.</summary>
    internal object? Owner { get; }

    /// <summary>What the layers above the engine keep per host, by type; disposed with the context.</summary>
    public ServiceRegistry Services { get; }

    /// <summary>True once the context was disposed: its host is gone; what it left can still be read.</summary>
    public bool IsDisposed => disposed;

    /// <summary>
    /// Makes this context current on the calling flow until the returned scope is disposed (then the previous one
    /// is again): for code that drives a host from a flow other than the one that created it.
    /// </summary>
    public Scope Enter()
    {
        var previous = Flow.Value;
        Flow.Value = this;
        return new Scope(previous);
    }

    /// <summary>Disposes the state and services that can be; only flows bound to the context still resolve it after.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        lock (LiveGate)
        {
            Live.Remove(this);
            onlyLive = Live.Count == 1 ? Live[0] : null;
        }

        object?[] held;
        lock (gate)
        {
            held = [.. states];
        }

        List<Exception>? failures = null;
        foreach (var state in held.OfType<IDisposable>().Append(Services))
        {
            try
            {
                state.Dispose();
            }
            catch (Exception exception)
            {
                (failures ??= []).Add(exception);
            }
        }

        if (failures is not null)
        {
            throw new AggregateException("Disposing the engine context failed.", failures);
        }
    }

    /// <summary>Creates a host's context, live (resolvable without a flow binding) until disposed, and binds the calling flow to it.</summary>
    internal static EngineContext ForHost(object host)
    {
        var context = new EngineContext(host);
        context.InheritFrom(Current);
        lock (LiveGate)
        {
            Live.Add(context);
            onlyLive = Live.Count == 1 ? Live[0] : null;
        }

        Flow.Value = context;
        return context;
    }

    /// <summary>Starts the detached context afresh (what calls made without a host see).</summary>
    internal static void ResetDetached()
    {
        var old = detached;
        var fresh = new EngineContext(null);
        fresh.InheritFrom(old);
        detached = fresh;
        old.Dispose();
    }

    /// <summary>This context's state of kind <typeparamref name="T"/>, created on first use.</summary>
    internal T State<T>()
        where T : class, new()
    {
        var index = StateKind<T>.Index;
        var held = states;
        if (index < held.Length && held[index] is T found)
        {
            return found;
        }

        return CreateState<T>(index);
    }

    private void InheritFrom(EngineContext parent)
    {
        object?[] held;
        lock (parent.gate)
        {
            held = [.. parent.states];
        }

        lock (gate)
        {
            states = new object?[Math.Max(states.Length, held.Length)];
            for (var i = 0; i < held.Length; i++)
            {
                states[i] = (held[i] as IInheritedState)?.CopyForNewContext();
            }
        }
    }

    private T CreateState<T>(int index)
        where T : class, new()
    {
        lock (gate)
        {
            if (index >= states.Length)
            {
                var grown = new object?[Math.Max(index + 1, states.Length * 2)];
                states.CopyTo(grown, 0);
                states = grown;
            }

            if (states[index] is not T state)
            {
                state = new T();
                states[index] = state;
            }

            return state;
        }
    }

    /// <summary>Restores the flow's previous context when disposed.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly EngineContext? previous;

        internal Scope(EngineContext? previous) => this.previous = previous;

        public void Dispose() => Flow.Value = previous;
    }

    // One slot per kind of state, numbered on first use in the process.
    private static class StateKind<T>
    {
        public static readonly int Index = Interlocked.Increment(ref stateKinds) - 1;
    }
}
