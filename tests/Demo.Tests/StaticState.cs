using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Demo.Tests;

/// <summary>
/// A fingerprint of every static field of some assemblies: values, and for objects their shape a few levels down
/// (type, counts, fields), so that two snapshots differ where state differs, not where only references do.
/// </summary>
internal static class StaticState
{
    private const int Depth = 3;
    private const int Elements = 8;

    /// <summary>Runs every static constructor first, so that a snapshot never sees one run late.</summary>
    public static void Initialize(IEnumerable<Assembly> assemblies)
    {
        foreach (var type in assemblies.SelectMany(Types).Where(t => !t.ContainsGenericParameters))
        {
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
        }
    }

    public static Dictionary<string, string> Snapshot(IEnumerable<Assembly> assemblies)
    {
        var snapshot = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var type in assemblies.SelectMany(Types).Where(t => !t.ContainsGenericParameters && !IsGenerated(t)))
        {
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral)
                {
                    continue;
                }

                snapshot[Name(field)] = Print(field.GetValue(null), Depth, new HashSet<object>(ReferenceEqualityComparer.Instance));
            }
        }

        return snapshot;
    }

    /// <summary>"Namespace.Type.field", with a property's name for its backing field.</summary>
    public static string Name(FieldInfo field)
    {
        var name = field.Name;
        if (name.StartsWith('<') && name.IndexOf('>') is var end and > 1)
        {
            name = name[1..end];
        }

        return (field.DeclaringType!.FullName ?? field.DeclaringType.Name).Replace('+', '.') + "." + name;
    }

    /// <summary>The compiler's caches of lambdas and method groups: filled on first use, never state.</summary>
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

    private static IEnumerable<Type> Types(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException exception)
        {
            return exception.Types.OfType<Type>();
        }
    }

    private static string Print(object? value, int depth, HashSet<object> seen)
    {
        switch (value)
        {
            case null:
                return "null";
            case string text:
                return "\"" + text + "\"";
            case Type type:
                return "typeof(" + type.FullName + ")";
            case Delegate method:
                return "delegate x" + method.GetInvocationList().Length + " " + method.Method.DeclaringType?.Name + "." + method.Method.Name;
            case MemberInfo member:
                return member.MemberType + " " + member.DeclaringType?.Name + "." + member.Name;
            case Random random:
                // Its draws move it on; what matters is whether a seeded one was left in place.
                return "Random " + typeof(Random).GetField("_impl", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(random)?.GetType().Name;
            case Pointer or IntPtr or UIntPtr:
                return value.GetType().Name;
            case IFormattable formattable when value.GetType().IsPrimitive || value.GetType().IsEnum || value is decimal or DateTime or TimeSpan or Guid:
                return formattable.ToString(null, CultureInfo.InvariantCulture);
            case bool flag:
                return flag ? "true" : "false";
            case char c:
                return "'" + c + "'";
        }

        var kind = value.GetType();
        if (value is WeakReference || (kind.IsGenericType && kind.GetGenericTypeDefinition() == typeof(ConditionalWeakTable<,>)))
        {
            // What these hold goes with the collector, not with a reset.
            return kind.Name + " (weak)";
        }

        if (!kind.IsValueType && !seen.Add(value))
        {
            return kind.Name + " (seen)";
        }

        if (depth == 0)
        {
            return kind.Name;
        }

        if (value is IEnumerable sequence)
        {
            var all = sequence.Cast<object?>().ToList();
            var items = all.Take(Elements).Select(item => Print(item, depth - 1, seen));
            return kind.Name + "[" + all.Count + "] {" + string.Join(", ", items) + "}";
        }

        var fields = kind.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return kind.Name + " {" + string.Join(", ", fields.Select(f => f.Name + "=" + Print(f.GetValue(value), depth - 1, seen))) + "}";
    }
}
