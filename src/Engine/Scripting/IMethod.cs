namespace Engine.Scripting;

/// <summary>
/// A method of a hot-fix type, found by <see cref="IType.GetMethod(string, int)"/>. Invoking runs a compiled invoker
/// that is built on first use and cached on the handle, so keep the handle instead of looking it up per call.
/// Exceptions thrown by the hot-fix code reach the caller as they were thrown (never wrapped), with the hot-fix
/// frames in their stack trace.
/// </summary>
public interface IMethod
{
    string Name { get; }

    int ParameterCount { get; }

    bool IsStatic { get; }

    /// <summary>The declared result type; <see cref="void"/> for methods without one.</summary>
    Type ReturnType { get; }

    IType DeclaringType { get; }

    /// <summary>The runtime method behind this handle.</summary>
    System.Reflection.MethodInfo ReflectionMethod { get; }

    /// <summary>
    /// Invokes the method on <paramref name="instance"/> (ignored for static methods) with boxed arguments;
    /// <paramref name="args"/> may be null for a method without parameters. Returns the boxed result, or null for a
    /// void method. Numeric arguments are widened or narrowed to the parameter type; a null argument for a value-type
    /// parameter passes its default. A wrong argument count throws <see cref="System.Reflection.TargetParameterCountException"/>,
    /// an argument that cannot be passed throws <see cref="ArgumentException"/>, a missing or foreign instance of an
    /// instance method throws <see cref="ArgumentException"/>.
    /// </summary>
    object? Invoke(object? instance, params object?[]? args);

    /// <summary>Invokes a method without parameters; allocates nothing beyond what the method and a boxed result do.</summary>
    object? Invoke0(object? instance);

    /// <summary>Invokes a one-parameter method without an argument array; with a pre-boxed argument and a void
    /// method this allocates nothing.</summary>
    object? Invoke1(object? instance, object? arg);

    /// <summary>Invokes a two-parameter method without an argument array.</summary>
    object? Invoke2(object? instance, object? arg1, object? arg2);

    /// <summary>
    /// A typed delegate bound to the method (and to <paramref name="target"/> for an instance method): the cheapest
    /// way to call a hot method, with no boxing at all. Throws <see cref="ArgumentException"/> when the delegate's
    /// signature does not fit the method.
    /// </summary>
    TDelegate CreateDelegate<TDelegate>(object? target = null)
        where TDelegate : Delegate;
}
