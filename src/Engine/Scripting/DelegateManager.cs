namespace Engine.Scripting;

/// <summary>
/// Delegate signatures and convertors of a script domain. Hot-fix lambdas are real delegates already, so action and
/// function signatures are recorded (and queryable) rather than needed; convertors do real work: they turn a generic
/// <see cref="Action"/>/<see cref="Func{TResult}"/> delegate into a specific delegate type with the same parameters.
/// Registering the same signature again is harmless (ignored); registering a convertor again replaces it.
/// Thread-safe.
/// </summary>
public sealed class DelegateManager
{
    public const string NoConvertorMessage = "No delegate convertor is registered for {0}; register one with RegisterDelegateConvertor<{1}>().";
    public const string WrongConvertorResultMessage = "The delegate convertor for {0} returned a {1}.";
    public const string WrongSourceMessage = "A {0} cannot be converted to {1}: {2}";

    private readonly object gate = new();
    private readonly HashSet<Type> methodDelegates = [typeof(Action)];
    private readonly HashSet<Type> functionDelegates = [];
    private readonly Dictionary<Type, Func<Delegate, Delegate>> convertors = [];

    /// <summary>The registered action signatures as delegate types (Action, Action&lt;int&gt;, ...); the
    /// parameterless <see cref="Action"/> is always present.</summary>
    public IReadOnlyCollection<Type> MethodDelegates
    {
        get
        {
            lock (gate)
            {
                return [.. methodDelegates];
            }
        }
    }

    /// <summary>The registered function signatures as delegate types (Func&lt;int&gt;, Func&lt;string, bool&gt;, ...).</summary>
    public IReadOnlyCollection<Type> FunctionDelegates
    {
        get
        {
            lock (gate)
            {
                return [.. functionDelegates];
            }
        }
    }

    /// <summary>The specific delegate types that have a convertor.</summary>
    public IReadOnlyCollection<Type> ConvertorTypes
    {
        get
        {
            lock (gate)
            {
                return [.. convertors.Keys];
            }
        }
    }

    public void RegisterMethodDelegate() => AddMethod(typeof(Action));

    public void RegisterMethodDelegate<T1>() => AddMethod(typeof(Action<T1>));

    public void RegisterMethodDelegate<T1, T2>() => AddMethod(typeof(Action<T1, T2>));

    public void RegisterMethodDelegate<T1, T2, T3>() => AddMethod(typeof(Action<T1, T2, T3>));

    public void RegisterMethodDelegate<T1, T2, T3, T4>() => AddMethod(typeof(Action<T1, T2, T3, T4>));

    public void RegisterFunctionDelegate<TResult>() => AddFunction(typeof(Func<TResult>));

    public void RegisterFunctionDelegate<T1, TResult>() => AddFunction(typeof(Func<T1, TResult>));

    public void RegisterFunctionDelegate<T1, T2, TResult>() => AddFunction(typeof(Func<T1, T2, TResult>));

    public void RegisterFunctionDelegate<T1, T2, T3, TResult>() => AddFunction(typeof(Func<T1, T2, T3, TResult>));

    public void RegisterFunctionDelegate<T1, T2, T3, T4, TResult>() => AddFunction(typeof(Func<T1, T2, T3, T4, TResult>));

    /// <summary>
    /// Registers how a generic delegate becomes a <typeparamref name="TDelegate"/>; the convertor receives the generic
    /// delegate and returns the specific one, typically <c>d =&gt; new TDelegate(((Action)d).Invoke)</c>.
    /// </summary>
    public void RegisterDelegateConvertor<TDelegate>(Func<Delegate, Delegate> convertor)
        where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(convertor);
        lock (gate)
        {
            convertors[typeof(TDelegate)] = convertor;
        }
    }

    /// <summary>True when <paramref name="delegateType"/> is a registered action or function signature or has a convertor.</summary>
    public bool IsRegistered(Type delegateType)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        lock (gate)
        {
            return methodDelegates.Contains(delegateType)
                || functionDelegates.Contains(delegateType)
                || convertors.ContainsKey(delegateType);
        }
    }

    /// <summary>True when a convertor to <paramref name="delegateType"/> is registered.</summary>
    public bool HasConvertor(Type delegateType)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        lock (gate)
        {
            return convertors.ContainsKey(delegateType);
        }
    }

    /// <inheritdoc cref="ConvertTo(Type, Delegate)"/>
    public TDelegate ConvertTo<TDelegate>(Delegate source)
        where TDelegate : Delegate => (TDelegate)ConvertTo(typeof(TDelegate), source);

    /// <summary>
    /// Converts <paramref name="source"/> into <paramref name="delegateType"/> through its registered convertor; a
    /// source that already is of that type comes back unchanged.
    /// </summary>
    /// <exception cref="InvalidOperationException">No convertor is registered for the type (the message names it),
    /// or the convertor returned something else.</exception>
    /// <exception cref="ArgumentException">The convertor cannot handle a source of this type.</exception>
    public Delegate ConvertTo(Type delegateType, Delegate source)
    {
        if (TryGetConvertor(delegateType, source, out var convertor) is { } unchanged)
        {
            return unchanged;
        }

        if (convertor is null)
        {
            throw new InvalidOperationException(string.Format(NoConvertorMessage, delegateType.FullName, delegateType.Name));
        }

        return Run(convertor, delegateType, source);
    }

    /// <summary>Like <see cref="ConvertTo(Type, Delegate)"/> but answers false instead of throwing when no convertor
    /// is registered.</summary>
    public bool TryConvertTo(Type delegateType, Delegate source, out Delegate? converted)
    {
        converted = TryGetConvertor(delegateType, source, out var convertor);
        if (converted is null && convertor is not null)
        {
            converted = Run(convertor, delegateType, source);
        }

        return converted is not null;
    }

    private static Delegate Run(Func<Delegate, Delegate> convertor, Type delegateType, Delegate source)
    {
        Delegate result;
        try
        {
            result = convertor(source);
        }
        catch (InvalidCastException e)
        {
            throw new ArgumentException(string.Format(WrongSourceMessage, source.GetType().FullName, delegateType.FullName, e.Message), nameof(source), e);
        }

        if (!delegateType.IsInstanceOfType(result))
        {
            throw new InvalidOperationException(string.Format(WrongConvertorResultMessage, delegateType.FullName, result?.GetType().FullName ?? "null"));
        }

        return result;
    }

    /// <summary>Returns the source when no conversion is needed, else null with the convertor (or none) found.</summary>
    private Delegate? TryGetConvertor(Type delegateType, Delegate source, out Func<Delegate, Delegate>? convertor)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        ArgumentNullException.ThrowIfNull(source);
        if (!typeof(Delegate).IsAssignableFrom(delegateType))
        {
            throw new ArgumentException($"{delegateType.FullName} is not a delegate type.", nameof(delegateType));
        }

        convertor = null;
        if (delegateType.IsInstanceOfType(source))
        {
            return source;
        }

        lock (gate)
        {
            convertor = convertors.GetValueOrDefault(delegateType);
        }

        return null;
    }

    private void AddMethod(Type type)
    {
        lock (gate)
        {
            methodDelegates.Add(type);
        }
    }

    private void AddFunction(Type type)
    {
        lock (gate)
        {
            functionDelegates.Add(type);
        }
    }
}
