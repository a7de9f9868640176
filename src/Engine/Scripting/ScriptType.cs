using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Scripting;

/// <summary>
/// A type of a loaded hot-fix assembly. Method handles are cached, misses included, so repeated lookups are cheap and
/// return the same <see cref="ScriptMethod"/> (and therefore the same compiled invoker). Thread-safe.
/// </summary>
public sealed class ScriptType : IType
{
    private const BindingFlags DeclaredMembers =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private readonly ConcurrentDictionary<(string Name, int Count), ScriptMethod?> byNameAndCount = new();
    private readonly ConcurrentDictionary<MethodInfo, ScriptMethod> byMethod = new();
    private readonly ConcurrentDictionary<int, Func<object?[], object>> constructors = new();

    internal ScriptType(Type type)
    {
        ReflectionType = type;
    }

    public string Name => ReflectionType.Name;

    public string FullName => ReflectionType.FullName ?? ReflectionType.Name;

    public Type ReflectionType { get; }

    public IMethod? GetMethod(string name, int paramCount)
    {
        ArgumentNullException.ThrowIfNull(name);
        return byNameAndCount.GetOrAdd((name, paramCount), key =>
        {
            var found = FindMethod(m => m.Name == key.Name && m.GetParameters().Length == key.Count);
            return found is null ? null : Wrap(found);
        });
    }

    public IMethod? GetMethod(string name, Type[] parameterTypes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parameterTypes);
        var found = FindMethod(m => m.Name == name && m.GetParameters().Select(p => p.ParameterType).SequenceEqual(parameterTypes));
        return found is null ? null : Wrap(found);
    }

    public override string ToString() => FullName;

    /// <summary>
    /// Creates an instance through the constructor taking <paramref name="args"/> (the parameterless one for null or
    /// empty), compiled once per argument count. Throws <see cref="MissingMethodException"/> when the type cannot be
    /// instantiated that way; exceptions of the constructor itself come through unwrapped.
    /// </summary>
    internal object Instantiate(object?[]? args)
    {
        args ??= [];
        var create = constructors.GetOrAdd(args.Length, count =>
        {
            var type = ReflectionType;
            if (type.IsAbstract || type.ContainsGenericParameters)
            {
                throw new MissingMethodException($"{FullName} is abstract, static or generic and cannot be instantiated.");
            }

            var constructor = type
                .GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
                .FirstOrDefault(c => c.GetParameters().Length == count);
            if (constructor is null && !(type.IsValueType && count == 0))
            {
                throw new MissingMethodException($"{FullName} has no constructor with {count} parameter(s).");
            }

            if (constructor is not null && !InvokerCompiler.CanCompile(constructor))
            {
                return a => constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, a, null);
            }

            return InvokerCompiler.CompileConstructor(type, constructor);
        });
        return create(args);
    }

    private MethodInfo? FindMethod(Func<MethodInfo, bool> match)
    {
        for (var type = ReflectionType; type is not null; type = type.BaseType)
        {
            var found = type.GetMethods(DeclaredMembers)
                .Where(m => !m.IsGenericMethodDefinition)
                .OrderBy(m => m.MetadataToken)
                .FirstOrDefault(match);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private ScriptMethod Wrap(MethodInfo method) => byMethod.GetOrAdd(method, m => new ScriptMethod(this, m));
}
