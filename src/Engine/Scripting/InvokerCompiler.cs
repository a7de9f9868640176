/*
 * Turns reflected methods and constructors into delegates that take and return boxed values.
 * CanCompile tells whether a signature fits; CompileFixed and CompileArray then build a tree
 * through CallExpression, and CompileConstructor builds its own, sharing only the argument
 * conversion in Coerce. Exact argument types are handled inside the compiled code, which calls
 * back into CoerceArgument for other values and into RejectInstance for a wrong instance. Nothing
 * is stored per method, and each compile call builds a new delegate, so callers must keep the
 * result.
 */
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Scripting;

/// <summary>
/// Builds the cached invokers behind <see cref="ScriptMethod"/> and <see cref="ScriptType"/>: one expression tree
/// compiled per method, so a call costs a delegate call plus unboxing instead of a reflection invoke.
/// </summary>
internal static class InvokerCompiler
{
    /// <summary>Methods of at most this many parameters get a fixed-arity invoker without an argument array.</summary>
    public const int MaxFixedArity = 2;

    /// <summary>
    /// Found by name as a non-public static method. Making CoerceArgument public would turn this
    /// lookup into null, which shows only when a tree is built.
    /// </summary>
    private static readonly MethodInfo CoerceArgumentMethod =
        typeof(InvokerCompiler).GetMethod(nameof(CoerceArgument), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static readonly MethodInfo RejectInstanceMethod =
        typeof(InvokerCompiler).GetMethod(nameof(RejectInstance), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// True when the method can run through a compiled invoker; by-ref, pointer and by-ref-like signatures go through
    /// reflection instead.
    /// </summary>
    public static bool CanCompile(MethodBase method)
    {
        // An open generic method has no concrete code to call, and a by-ref-like instance cannot
        // be boxed into the object parameter.
        if (method.ContainsGenericParameters || method.DeclaringType is { IsByRefLike: true })
        {
            return false;
        }

        if (method is MethodInfo info && !IsPlain(info.ReturnType) && info.ReturnType != typeof(void))
        {
            return false;
        }

        return method.GetParameters().All(p => IsPlain(p.ParameterType));
    }

    /// <summary>
    /// The caller casts the result to the Func matching the parameter count: one parameter gives
    /// instance, argument and result, so three object type arguments. More than MaxFixedArity
    /// parameters throws.
    /// </summary>
    public static Delegate CompileFixed(MethodInfo method)
    {
        var instance = Expression.Parameter(typeof(object), "instance");
        var args = method.GetParameters().Select((p, i) => Expression.Parameter(typeof(object), "arg" + i)).ToArray();
        var body = BoxResult(CallExpression(method, instance, args));
        var delegateType = args.Length switch
        {
            0 => typeof(Func<object?, object?>),
            1 => typeof(Func<object?, object?, object?>),
            2 => typeof(Func<object?, object?, object?, object?>),
            _ => throw new ArgumentOutOfRangeException(nameof(method), "Too many parameters for a fixed-arity invoker."),
        };
        return Expression.Lambda(delegateType, body, [instance, .. args]).Compile(preferInterpretation: false);
    }

    /// <summary>
    /// The compiled code does not check the array length: a short array fails with
    /// IndexOutOfRangeException and extra elements are ignored, so the count must be checked before
    /// the call.
    /// </summary>
    public static Func<object?, object?[], object?> CompileArray(MethodInfo method)
    {
        var instance = Expression.Parameter(typeof(object), "instance");
        var array = Expression.Parameter(typeof(object?[]), "args");
        // Each element is copied to a local once, because the tree made by Coerce mentions its
        // argument several times.
        var locals = method.GetParameters().Select((p, i) => Expression.Variable(typeof(object), "arg" + i)).ToArray();
        var loads = locals.Select((v, i) => (Expression)Expression.Assign(v, Expression.ArrayIndex(array, Expression.Constant(i))));
        var body = Expression.Block(locals, [.. loads, BoxResult(CallExpression(method, instance, locals))]);
        return Expression.Lambda<Func<object?, object?[], object?>>(body, instance, array).Compile(preferInterpretation: false);
    }

    public static Func<object?[], object> CompileConstructor(Type type, ConstructorInfo? constructor)
    {
        var array = Expression.Parameter(typeof(object?[]), "args");
        Expression created;
        if (constructor is null)
        {
            // Without a constructor the argument array is not read. A struct comes out as its
            // default value; a class must have a parameterless constructor.
            created = Expression.New(type);
        }
        else
        {
            var parameters = constructor.GetParameters();
            var args = parameters.Select((p, i) =>
                Coerce(Expression.ArrayIndex(array, Expression.Constant(i)), p.ParameterType, i, constructor));
            created = Expression.New(constructor, args);
        }

        return Expression.Lambda<Func<object?[], object>>(Expression.Convert(created, typeof(object)), array)
            .Compile(preferInterpretation: false);
    }

    private static bool IsPlain(Type type) => !type.IsByRef && !type.IsPointer && !type.IsByRefLike;

    private static Expression CallExpression(MethodInfo method, ParameterExpression instance, IReadOnlyList<ParameterExpression> args)
    {
        var parameters = method.GetParameters();
        var converted = parameters.Select((p, i) => Coerce(args[i], p.ParameterType, i, method));
        // A static call leaves the instance parameter out of the tree, so whatever is passed there
        // is ignored.
        return Expression.Call(method.IsStatic ? null : InstanceExpression(method, instance), method, converted);
    }

    private static Expression InstanceExpression(MethodInfo method, ParameterExpression instance)
    {
        var declaring = method.DeclaringType!;
        // The type test is false for null too, so null and foreign instances both reach
        // RejectInstance. That call never returns; its Convert only gives both branches the same
        // type.
        return Expression.Condition(
            Expression.TypeIs(instance, declaring),
            Expression.Convert(instance, declaring),
            Expression.Convert(Expression.Call(RejectInstanceMethod, instance, Expression.Constant(method, typeof(MethodBase))), declaring));
    }

    /// <summary>
    /// The delegates must return an object, so a void call is followed by a null constant as the
    /// value of the block.
    /// </summary>
    private static Expression BoxResult(Expression call) =>
        call.Type == typeof(void)
            ? Expression.Block(call, Expression.Constant(null, typeof(object)))
            : Expression.Convert(call, typeof(object));

    /// <summary>The exact type unboxes or casts inline; anything else goes through <see cref="CoerceArgument"/>.</summary>
    private static Expression Coerce(Expression arg, Type parameterType, int index, MethodBase method)
    {
        if (parameterType == typeof(object))
        {
            return arg;
        }

        Expression accepted = Expression.TypeIs(arg, parameterType);
        // The type test rejects null, so reference types accept it here. For a value type null
        // takes the slow path, which supplies the default.
        if (!parameterType.IsValueType)
        {
            accepted = Expression.OrElse(Expression.ReferenceEqual(arg, Expression.Constant(null)), accepted);
        }

        var slow = Expression.Call(
            CoerceArgumentMethod,
            arg,
            Expression.Constant(parameterType),
            Expression.Constant(index),
            Expression.Constant(method, typeof(MethodBase)));
        // Only the chosen branch runs. Unboxing needs the exact type, so CoerceArgument must
        // return a box of the parameter type: a boxed int cannot be unboxed as long.
        return Expression.Condition(accepted, Expression.Convert(arg, parameterType), Expression.Convert(slow, parameterType));
    }

    /// <summary>The slow path for an argument whose runtime type is not the parameter type.</summary>
    internal static object? CoerceArgument(object? value, Type target, int index, MethodBase method)
    {
        if (value is null)
        {
            // As reflection does: null passes the default of a value type.
            return target.IsValueType ? Activator.CreateInstance(target) : null;
        }

        // A nullable target is handled as its inner type, since a boxed int also unboxes to int?.
        var underlying = Nullable.GetUnderlyingType(target) ?? target;
        if (underlying.IsInstanceOfType(value))
        {
            return value;
        }

        // Must come before the numeric case: IsNumeric also accepts enums, but Convert.ChangeType
        // cannot produce one.
        if (underlying.IsEnum && IsNumeric(value.GetType()))
        {
            return Enum.ToObject(underlying, value);
        }

        if (IsNumeric(underlying) && IsNumeric(value.GetType()))
        {
            // Narrowing is checked and rounds: 300 for a byte throws OverflowException, and 2.5
            // for an int gives 2.
            return Convert.ChangeType(value, underlying, CultureInfo.InvariantCulture);
        }

        throw new ArgumentException(
            $"Argument {index} of {method.DeclaringType?.FullName}.{method.Name}: a {value.GetType().FullName} cannot be passed as {target.FullName}.");
    }

    /// <summary>
    /// Always throws; the object return type only lets the call stand as a value in the expression
    /// tree.
    /// </summary>
    internal static object RejectInstance(object? instance, MethodBase method)
    {
        var name = $"{method.DeclaringType?.FullName}.{method.Name}";
        if (instance is null)
        {
            throw new ArgumentNullException(nameof(instance), $"{name} is an instance method and needs an instance.");
        }

        throw new ArgumentException($"{name} cannot run on a {instance.GetType().FullName}.", nameof(instance));
    }

    /// <summary>
    /// The type code range runs from Char through the integer and floating-point types to Decimal.
    /// Boolean, DateTime and String lie outside it, so they are not converted.
    /// </summary>
    private static bool IsNumeric(Type type) =>
        type.IsEnum || Type.GetTypeCode(type) is >= TypeCode.Char and <= TypeCode.Decimal;
}
