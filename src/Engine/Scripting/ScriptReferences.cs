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
internal sealed class ScriptReferences(AssemblyLoadContext context)
{
    private const int MaxDepth = 12;

    /// <summary>A search for what keeps the code alive walks from statics through whole scene graphs.</summary>
    private const int MaxPathDepth = 200;
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConditionalWeakTable<Type, FieldInfo[]> FieldsOfType = new();
    /// <summary>Objects whose graph was walked without finding the code: one release walks each only once.</summary>
    private readonly HashSet<object> clean = new(ReferenceEqualityComparer.Instance);

    public ScriptReferences(ScriptDomain domain)
        : this(domain.LoadContext)
    {
    }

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
        if (value is null || depth > (path is null ? MaxDepth : MaxPathDepth))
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
            case ScriptDomain held:
                // The domain's own bookkeeping names its assemblies; only a search for holders counts the old domain itself.
                return path is not null && held.LoadContext == context;
            case AssemblyLoadContext held:
                return path is not null && held == context;
            case SceneObject or Component when path is null && !ReferenceEquals(value, root):
                return false;
        }

        if (!type.IsValueType && (!seen.Add(value) || (path is null && clean.Contains(value))))
        {
            return false;
        }

        if (ReachesInside(value, type, depth, seen, root, path))
        {
            return true;
        }

        if (path is null && !type.IsValueType)
        {
            clean.Add(value);
        }

        return false;
    }

    private bool ReachesInside(object value, Type type, int depth, HashSet<object> seen, object? root, List<string>? path)
    {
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
            if (array.Rank != 1 || type.GetElementType() is { IsPrimitive: true } or { IsPointer: true } or { IsFunctionPointer: true } || array.Length > 100_000)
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
    /// Takes the domain's code out of the callbacks under <paramref name="root"/> (not crossing into other scene
    /// objects or components): every delegate field loses the handlers that are the domain's code, lists lose the
    /// entries that hold it, and dictionaries lose the entries keyed by its types or members (caches, which fill
    /// again on demand). Objects of the domain's types stay where they are. Returns how many places changed.
    /// </summary>
    public int Unhook(object? root) => Unhook(root, 0, new HashSet<object>(ReferenceEqualityComparer.Instance), root);

    private int Unhook(object? value, int depth, HashSet<object> seen, object? root)
    {
        if (value is null || depth > MaxDepth)
        {
            return 0;
        }

        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type.IsValueType || value is string or Pointer or Delegate or MemberInfo or Assembly or ScriptDomain or AssemblyLoadContext
            || IsScript(type) || (value is SceneObject or Component && !ReferenceEquals(value, root)) || !seen.Add(value))
        {
            return 0;
        }

        var changed = 0;
        switch (value)
        {
            case Array array:
                if (array.Rank == 1 && type.GetElementType() is { IsPrimitive: false } && array.Length <= 100_000)
                {
                    foreach (var item in array)
                    {
                        changed += Unhook(item, depth + 1, seen, root);
                    }
                }

                return changed;
            case IDictionary dictionary:
                var stale = dictionary.Keys.Cast<object>().Where(k => k is Type or MemberInfo && Reaches(k) || dictionary[k] is Delegate d && Reaches(d)).ToList();
                stale.ForEach(dictionary.Remove);
                changed += stale.Count;
                foreach (var item in dictionary.Values)
                {
                    changed += Unhook(item, depth + 1, seen, root);
                }

                return changed;
            case IList { IsFixedSize: false, IsReadOnly: false } list:
                for (var i = list.Count - 1; i >= 0; i--)
                {
                    if (list[i] is Delegate callback && Reaches(callback))
                    {
                        list.RemoveAt(i);
                        changed++;
                    }
                    else
                    {
                        changed += Unhook(list[i], depth + 1, seen, root);
                    }
                }

                return changed;
        }

        for (var level = type; level is not null && level != typeof(object); level = level.BaseType)
        {
            foreach (var field in FieldsOfType.GetValue(level, t => t.GetFields(InstanceFields)))
            {
                if (field.FieldType.IsPrimitive || field.FieldType.IsPointer || field.FieldType == typeof(string) || field.FieldType.IsValueType)
                {
                    continue;
                }

                var held = field.GetValue(value);
                if (held is Delegate callback)
                {
                    var kept = WithoutScriptHandlers(callback);
                    if (!ReferenceEquals(kept, callback))
                    {
                        field.SetValue(value, kept);
                        changed++;
                    }
                }
                else
                {
                    changed += Unhook(held, depth + 1, seen, root);
                }
            }
        }

        return changed;
    }

    /// <summary>The delegate without the handlers that hold the domain's code; the same delegate when none does.</summary>
    private Delegate? WithoutScriptHandlers(Delegate callback)
    {
        Delegate? kept = callback;
        foreach (var single in callback.GetInvocationList())
        {
            if (Reaches(single))
            {
                kept = Delegate.Remove(kept, single);
            }
        }

        return kept;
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
            else if (RemoveEntries(value) | Unhook(value) > 0 && !Reaches(value))
            {
                cleared.Add(name + " (entries)");
            }
            else if (Reaches(value))
            {
                held.Add(name);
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
