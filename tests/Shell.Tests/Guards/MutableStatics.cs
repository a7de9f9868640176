using System.Reflection;
using System.Runtime.CompilerServices;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Shell.Tests.Guards;

/// <summary>
/// Every place of an assembly that keeps state beside the run's context: static fields that can change (written
/// again, or read-only but holding an object that can change), static properties whose setter stores somewhere other
/// than the context, and static events that do. Constants, read-only fields of unchanging types and the compiler's
/// caches (lambdas, closures, iterators) are not state. Each is named "Type.member", a property by its name rather than
/// its backing field. A setter that reaches the context and also writes a static of its own type is still caught: by
/// that static.
/// </summary>
internal static class MutableStatics
{
    private const BindingFlags Declared = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>How many calls deep a setter is followed to find that it stores through the context.</summary>
    private const int ForwardDepth = 4;

    /// <summary>Reference types that cannot change once made (or that only lock, or that lock themselves on first use).</summary>
    private static readonly HashSet<Type> UnchangingTypes =
    [
        typeof(string), typeof(object), typeof(Type), typeof(Lock), typeof(System.Text.RegularExpressions.Regex),
        typeof(System.Text.Encoding), typeof(System.Globalization.CultureInfo), typeof(StringComparer), typeof(Version),
        typeof(Uri), typeof(TimeZoneInfo), typeof(System.Text.Json.JsonEncodedText), typeof(System.Text.Json.JsonSerializerOptions),
    ];

    /// <summary>
    /// The mutable statics of the types of <paramref name="assembly"/> (those <paramref name="within"/> accepts), sorted.
    /// A setter or event that reaches <paramref name="context"/>'s <c>Current</c> stores in the run's context, not here.
    /// </summary>
    public static IReadOnlyList<string> In(Assembly assembly, Type? context = null, Func<Type, bool>? within = null)
    {
        using var module = ModuleDefinition.ReadModule(assembly.Location);
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in Types(assembly).Where(t => !IsGenerated(t) && (within?.Invoke(t) ?? true)))
        {
            var cecilType = module.GetType(CecilName(type));
            foreach (var field in type.GetFields(Declared).Where(f => !f.IsLiteral && !IsEventField(type, f) && CanChange(f)))
            {
                found.Add(Name(type) + "." + MemberName(field));
            }

            foreach (var property in type.GetProperties(Declared).Where(p => p.SetMethod is { } set && !set.IsDefined(typeof(CompilerGeneratedAttribute))))
            {
                if (!StoresThroughContext(cecilType?.Methods.FirstOrDefault(m => m.Name == property.SetMethod!.Name), context, ForwardDepth))
                {
                    found.Add(Name(type) + "." + property.Name);
                }
            }

            foreach (var @event in type.GetEvents(Declared))
            {
                var add = @event.AddMethod!;
                var isFieldLike = type.GetField(@event.Name, Declared) is not null;
                if (isFieldLike || !StoresThroughContext(cecilType?.Methods.FirstOrDefault(m => m.Name == add.Name), context, ForwardDepth))
                {
                    found.Add(Name(type) + "." + @event.Name);
                }
            }
        }

        return [.. found];
    }

    /// <summary>"Namespace.Type", nested types joined with a dot, generic ones without their arity.</summary>
    public static string Name(Type type)
    {
        var name = (type.FullName ?? type.Name).Replace('+', '.');
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        return tick < 0 ? name : name[..tick];
    }

    private static IEnumerable<Type> Types(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException partial)
        {
            return partial.Types.OfType<Type>();
        }
    }

    /// <summary>The compiler's own types: lambda caches, closures, iterator and async state, fixed-size buffers.</summary>
    private static bool IsGenerated(Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
        {
            if (t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.Name.StartsWith('<'))
            {
                return true;
            }
        }

        return false;
    }

    private static string MemberName(FieldInfo field)
    {
        var name = field.Name;
        return name.StartsWith('<') && name.IndexOf('>', StringComparison.Ordinal) is var end and > 1 ? name[1..end] : name;
    }

    private static bool IsEventField(Type type, FieldInfo field) => type.GetEvent(field.Name, Declared) is not null;

    private static bool CanChange(FieldInfo field) => !field.IsInitOnly || !Unchanging(field.FieldType, []);

    /// <summary>
    /// Whether a value of the type, once held in a read-only field, can never change: primitives, enums, unchanging
    /// library types, delegates, the immutable and frozen collections of unchanging items, and value types and sealed
    /// classes whose every field is read-only (for classes) and of an unchanging type.
    /// </summary>
    private static bool Unchanging(Type type, HashSet<Type> seen)
    {
        // Reflection's descriptions of code, and the JSON contexts whose options lock on first use, never change.
        if (type.IsPrimitive || type.IsEnum || type.IsPointer || UnchangingTypes.Contains(type) || typeof(Delegate).IsAssignableFrom(type)
            || typeof(MemberInfo).IsAssignableFrom(type) || typeof(System.Text.Json.Serialization.JsonSerializerContext).IsAssignableFrom(type))
        {
            return true;
        }

        if (type.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen")
        {
            return type.GetGenericArguments().All(a => Unchanging(a, seen));
        }

        if (type.IsArray || type.IsInterface || type.IsAbstract && !type.IsSealed)
        {
            return false;
        }

        if (!seen.Add(type))
        {
            return true;
        }

        if (type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true && !type.IsValueType)
        {
            // Library classes are taken as changeable unless listed: their insides are not ours to read.
            return false;
        }

        if (!type.IsValueType && !type.IsSealed)
        {
            return false;
        }

        return type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .All(f => (type.IsValueType || f.IsInitOnly) && Unchanging(f.FieldType, seen));
    }

    /// <summary>Whether the method reaches the context's current instance, itself or through methods it calls (of the same assembly).</summary>
    private static bool StoresThroughContext(MethodDefinition? method, Type? context, int depth)
    {
        if (method?.Body is null || context is null || depth == 0)
        {
            return false;
        }

        foreach (var instruction in method.Body.Instructions)
        {
            if (instruction.Operand is MethodReference called && (instruction.OpCode.Code is Code.Call or Code.Callvirt))
            {
                if (called.DeclaringType.FullName == CecilName(context) && called.Name == "get_Current")
                {
                    return true;
                }

                if (called.Module == method.Module && StoresThroughContext(Resolve(called), context, depth - 1))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static MethodDefinition? Resolve(MethodReference reference)
    {
        try
        {
            return reference.Resolve();
        }
        catch (AssemblyResolutionException)
        {
            return null;
        }
    }

    private static string CecilName(Type type) => type.FullName!.Replace('+', '/');
}
