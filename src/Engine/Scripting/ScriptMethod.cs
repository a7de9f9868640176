/*
 * Calls one reflected method through a delegate built on demand, or through plain reflection when
 * the compiler cannot handle its signature. The constructor settles that choice and the parameter
 * count, and both stay fixed. Each invoke entry point checks the argument count first, then picks
 * the route. That check also guards the cached delegate, whose shape follows from the parameter
 * count.
 */
using System.Reflection;

namespace Engine.Scripting;

/// <summary>
/// A hot-fix method handle with its cached invoker. The invoker is compiled on the first call (a few hundred
/// microseconds); later calls cost a delegate call plus argument unboxing. Thread-safe.
/// </summary>
public sealed class ScriptMethod : IMethod
{
    /// <summary>
    /// Decided once per method; when false, both invoker fields stay null and calls go through
    /// InvokeByReflection.
    /// </summary>
    private readonly bool compilable;
    /// <summary>
    /// Holds a delegate shaped for zero, one or two parameters, typed loosely because the shape
    /// depends on ParameterCount.
    /// </summary>
    private Delegate? fixedInvoker;
    /// <summary>
    /// Filled only for methods with three or more parameters, and only by Invoke.
    /// </summary>
    private Func<object?, object?[], object?>? arrayInvoker;

    internal ScriptMethod(ScriptType declaringType, MethodInfo method)
    {
        DeclaringType = declaringType;
        ReflectionMethod = method;
        ParameterCount = method.GetParameters().Length;
        compilable = InvokerCompiler.CanCompile(method);
    }

    public string Name => ReflectionMethod.Name;

    public int ParameterCount { get; }

    public bool IsStatic => ReflectionMethod.IsStatic;

    public Type ReturnType => ReflectionMethod.ReturnType;

    public IType DeclaringType { get; }

    public MethodInfo ReflectionMethod { get; }

    public object? Invoke(object? instance, params object?[]? args)
    {
        // A null array counts as zero arguments, so Invoke(x, null) on a one-parameter method
        // throws; Invoke1(x, null) passes a single null.
        var count = args?.Length ?? 0;
        if (count != ParameterCount)
        {
            throw ParameterCountMismatch(count);
        }

        if (!compilable)
        {
            return InvokeByReflection(instance, args);
        }

        // From one parameter up, args cannot be null here, because its length has just matched
        // ParameterCount.
        return ParameterCount switch
        {
            0 => Fixed<Func<object?, object?>>()(instance),
            1 => Fixed<Func<object?, object?, object?>>()(instance, args![0]),
            2 => Fixed<Func<object?, object?, object?, object?>>()(instance, args![0], args[1]),
            _ => (arrayInvoker ??= InvokerCompiler.CompileArray(ReflectionMethod))(instance, args!),
        };
    }

    public object? Invoke0(object? instance)
    {
        if (ParameterCount != 0)
        {
            throw ParameterCountMismatch(0);
        }

        return compilable ? Fixed<Func<object?, object?>>()(instance) : InvokeByReflection(instance, []);
    }

    public object? Invoke1(object? instance, object? arg)
    {
        if (ParameterCount != 1)
        {
            throw ParameterCountMismatch(1);
        }

        return compilable ? Fixed<Func<object?, object?, object?>>()(instance, arg) : InvokeByReflection(instance, [arg]);
    }

    public object? Invoke2(object? instance, object? arg1, object? arg2)
    {
        if (ParameterCount != 2)
        {
            throw ParameterCountMismatch(2);
        }

        return compilable
            ? Fixed<Func<object?, object?, object?, object?>>()(instance, arg1, arg2)
            : InvokeByReflection(instance, [arg1, arg2]);
    }

    /// <summary>
    /// Bypasses the cached invokers, so TDelegate must fit the method's real signature; target is
    /// ignored for a static method.
    /// </summary>
    public TDelegate CreateDelegate<TDelegate>(object? target = null)
        where TDelegate : Delegate =>
        IsStatic ? ReflectionMethod.CreateDelegate<TDelegate>() : ReflectionMethod.CreateDelegate<TDelegate>(target);

    public override string ToString() => $"{DeclaringType.FullName}.{Name}({ParameterCount})";

    // Benign race: two threads may both compile; either result is correct and one wins.
    private T Fixed<T>()
        where T : Delegate =>
        (T)(fixedInvoker ??= InvokerCompiler.CompileFixed(ReflectionMethod));

    /// <summary>
    /// Callers have already checked the count; an instance given for a static method is dropped.
    /// </summary>
    private object? InvokeByReflection(object? instance, object?[]? args)
    {
        if (!IsStatic && instance is null)
        {
            InvokerCompiler.RejectInstance(instance, ReflectionMethod);
        }

        // DoNotWrapExceptions lets the hot-fix exception through as thrown, stack trace intact.
        return ReflectionMethod.Invoke(IsStatic ? null : instance, BindingFlags.DoNotWrapExceptions, null, args, null);
    }

    /// <summary>
    /// Built here but thrown by the caller; two arguments to a one-parameter Run on type A.B read
    /// "A.B.Run(1) takes 1 argument(s) but 2 were given."
    /// </summary>
    private TargetParameterCountException ParameterCountMismatch(int given) =>
        new($"{this} takes {ParameterCount} argument(s) but {given} were given.");
}
