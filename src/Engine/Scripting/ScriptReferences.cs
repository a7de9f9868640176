using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

namespace Engine.Scripting;

/// <summary>
/// Finds what holds the code of a script domain: objects of its types, delegates into its methods, its types,
/// methods and assemblies, reached through fields, arrays, collections and delegate targets. A scan never crosses
/// into another scene object or component, nor into a script domain (whose own bookkeeping names its assemblies).
/// </summary>
internal sealed class ScriptReferences(ScriptDomain domain)
{
    private const int MaxDepth = 12;
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConditionalWeakTable<Type, FieldInfo[]> FieldsOfType = new();
    private readonly AssemblyLoadContext context = domain.LoadContext;

    /// <summary>True when <paramref name="type"/> comes from the domain (or is built on one of its types).</summary>
    public bool IsScript(Type? type)
    {
        if (type is null)
        {
            return false;
        }

        if (type.HasElementType)
        {
            return IsScript(type.GetElementType());
        }

        if (type.IsConstructedGenericType && type.GetGenericArguments().Any(IsScript))
        {
            return true;
        }

        return type.Assembly.IsCollectible && AssemblyLoadContext.GetLoadContext(type.Assembly) == context;
    }

    /// <summary>True when the graph under <paramref name="root"/> holds the domain's code; <paramref name="root"/> itself may be a component.</summary>
    public bool Reaches(object? root) => Reaches(root, 0, new HashSet<object>(ReferenceEqualityComparer.Instance), root, null);

    /// <summary>
    /// The field path by which <paramref name="root"/> holds the domain's code, crossing into scene objects and
    /// components too (to explain what keeps an unloaded domain alive); none when it does not.
    /// </summary>
    public string? PathTo(object? root)
    {
        var path = new List<string>();
        return Reaches(root, 0, new HashSet<object>(ReferenceEqualityComparer.Instance), root, path) ? string.Concat(Enumerable.Reverse(path)) : null;
    }

    private bool Reaches(object? value, int depth, HashSet<object> seen, object? root, List<string>? path)
    {
        if (value is null || depth > MaxDepth)
        {
            return false;
        }

        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string || value is Pointer)
        {
            return false;
        }

        if (IsScript(type))
        {
            return true;
        }

        switch (value)
        {
            case Type held:
                return IsScript(held);
            case MemberInfo member:
                return IsScript(member.DeclaringType);
            case Assembly assembly:
                return assembly.IsCollectible && AssemblyLoadContext.GetLoadContext(assembly) == context;
            case ScriptDomain or AssemblyLoadContext:
                return false;
            case SceneObject or Component when path is null && !ReferenceEquals(value, root):
                return false;
        }

        if (!type.IsValueType && !seen.Add(value))
        {
            return false;
        }

        if (value is Delegate callback)
        {
            foreach (var single in callback.GetInvocationList())
            {
                if (IsScript(single.Method.DeclaringType) || Reaches(single.Target, depth + 1, seen, root, path))
                {
                    path?.Add(" -> " + single.Method.DeclaringType?.Name + "." + single.Method.Name);
                    return true;
                }
            }

            return false;
        }

        if (value is Array array)
        {
            if (array.Rank != 1 || type.GetElementType() is { IsPrimitive: true } || array.Length > 100_000)
            {
                return false;
            }

            for (var i = 0; i < array.Length; i++)
            {
                if (Reaches(array.GetValue(i), depth + 1, seen, root, path))
                {
                    path?.Add("[" + i + "]");
                    return true;
                }
            }

            return false;
        }

        for (var level = type; level is not null && level != typeof(object); level = level.BaseType)
        {
            foreach (var field in FieldsOfType.GetValue(level, t => t.GetFields(InstanceFields)))
            {
                if (field.FieldType.IsPrimitive || field.FieldType.IsPointer || field.FieldType == typeof(string))
                {
                    continue;
                }

                if (Reaches(field.GetValue(value), depth + 1, seen, root, path))
                {
                    path?.Add("." + field.Name);
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Lets go of the static state of <paramref name="assemblies"/> that holds the domain's code, where that is safe:
    /// a field holding a delegate, an object, a type or a method of the domain goes back to its default; lists and
    /// dictionaries lose the entries that hold it. Any other static that still reaches the code (the host's own
    /// objects, deep inside) is left alone and named in <paramref name="held"/>. Returns what was cleared.
    /// </summary>
    public List<string> ClearStatics(IEnumerable<Assembly> assemblies, List<string> held)
    {
        var cleared = new List<string>();
        foreach (var (name, field, value) in StaticFields(assemblies))
        {
            // Live scene objects and components are the scene pass's: it destroys those that hold the code.
            if (value is SceneObject or Component || !Reaches(value))
            {
                continue;
            }

            if (!field.IsInitOnly && !field.FieldType.IsValueType && (value is Delegate or MemberInfo || IsScript(value!.GetType())))
            {
                field.SetValue(null, null);
                cleared.Add(name);
            }
            else if (RemoveEntries(value))
            {
                cleared.Add(name + " (entries)");
            }
            else
            {
                held.Add(name + PathTo(value));
            }
        }

        return cleared;
    }

    /// <summary>The static fields of <paramref name="assemblies"/> that still hold the domain's code, each with the path by which it does.</summary>
    public List<string> HeldBy(IEnumerable<Assembly> assemblies) =>
        StaticFields(assemblies).Select(f => (f.Name, Path: PathTo(f.Value))).Where(f => f.Path is not null).Select(f => f.Name + f.Path).ToList();

    private static IEnumerable<(string Name, FieldInfo Field, object? Value)> StaticFields(IEnumerable<Assembly> assemblies)
    {
        foreach (var type in assemblies.SelectMany(LoadableTypes).Where(t => !t.ContainsGenericParameters))
        {
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral || field.FieldType.IsPrimitive || field.FieldType == typeof(string) || field.FieldType.IsPointer)
                {
                    continue;
                }

                object? value;
                try
                {
                    value = field.GetValue(null);
                }
                catch (Exception exception) when (exception is TypeInitializationException or NotSupportedException or FieldAccessException)
                {
                    continue;
                }

                yield return (type.FullName + "." + field.Name, field, value);
            }
        }
    }

    private bool RemoveEntries(object? value)
    {
        switch (value)
        {
            case IDictionary dictionary:
                var keys = dictionary.Keys.Cast<object>().Where(k => Reaches(k) || Reaches(dictionary[k])).ToList();
                keys.ForEach(dictionary.Remove);
                return keys.Count > 0;
            case IList { IsFixedSize: false } list:
                var removed = false;
                for (var i = list.Count - 1; i >= 0; i--)
                {
                    if (Reaches(list[i]))
                    {
                        list.RemoveAt(i);
                        removed = true;
                    }
                }

                return removed;
            default:
                return false;
        }
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException exception)
        {
            return exception.Types.Where(t => t is not null)!;
        }
    }
}
