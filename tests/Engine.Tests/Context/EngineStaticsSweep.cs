using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Tests.Context;

/// <summary>
/// Lists the places in an assembly where state lives outside an engine context: static fields that can change,
/// named after their property or event when they back one. A static property or event with a body of its own
/// (a forwarder) holds nothing and is not listed; the field it reaches is. Read-only fields of types that cannot
/// change (strings, value types, delegates, immutable and frozen collections, tables held in read-only arrays),
/// thread-static and flow-local fields and what the compiler generates (lambda caches, state machines) are not state.
/// </summary>
internal static class EngineStaticsSweep
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const string BackingSuffix = ">k__BackingField";

    private static readonly HashSet<Type> Unchanging =
    [
        typeof(string), typeof(object), typeof(Type), typeof(Lock), typeof(System.Text.RegularExpressions.Regex),
        typeof(System.Text.Encoding), typeof(System.Globalization.CultureInfo), typeof(StringComparer), typeof(Version),
        typeof(Uri), typeof(TimeZoneInfo),
    ];

    /// <summary>"Namespace.Type.member" of every place, sorted.</summary>
    public static IReadOnlyList<string> MutableStatics(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => !IsGenerated(t))
            .SelectMany(t => t.GetFields(Statics).Where(CanChange).Select(f => t.FullName!.Replace('+', '.') + "." + MemberName(f)))
            .Order(StringComparer.Ordinal)
            .ToList();

    private static string MemberName(FieldInfo field) =>
        field.Name.StartsWith('<') && field.Name.EndsWith(BackingSuffix, StringComparison.Ordinal)
            ? field.Name[1..^BackingSuffix.Length]
            : field.Name;

    private static bool CanChange(FieldInfo field)
    {
        if (field.IsLiteral || field.IsDefined(typeof(ThreadStaticAttribute)))
        {
            return false;
        }

        // A value per flow of execution, as a thread-static one is per thread.
        if (field.IsInitOnly && field.FieldType.IsGenericType && field.FieldType.GetGenericTypeDefinition() == typeof(AsyncLocal<>))
        {
            return false;
        }

        return !field.IsInitOnly || !IsUnchanging(field.FieldType);
    }

    private static bool IsUnchanging(Type type)
    {
        // Arrays held read-only are tables of constants by convention here; nothing writes into them.
        if (type.IsArray || type.IsValueType || type.IsEnum || Unchanging.Contains(type) || typeof(Delegate).IsAssignableFrom(type))
        {
            return true;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Lazy<>))
        {
            return IsUnchanging(type.GetGenericArguments()[0]);
        }

        var ns = type.Namespace ?? string.Empty;
        return ns.StartsWith(typeof(ImmutableArray).Namespace!, StringComparison.Ordinal)
            || ns.StartsWith(typeof(FrozenSet).Namespace!, StringComparison.Ordinal);
    }

    private static bool IsGenerated(Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
        {
            if (t.Name.StartsWith('<') || t.IsDefined(typeof(CompilerGeneratedAttribute)))
            {
                return true;
            }
        }

        return false;
    }
}
