using System.Collections.Concurrent;

namespace Engine.Content.Templates;

/// <summary>
/// Finds the members of a component (or of the composites it holds, at any depth) whose type the format cannot
/// store, so that writing fails loudly instead of reading back a default.
/// </summary>
internal static class StorageCheck
{
    private static readonly ConcurrentDictionary<Type, string[]> Cache = new();

    /// <summary>Lines "Owner.field[.inner]: Type (why)", one per member that cannot be stored; empty when all can.</summary>
    public static IReadOnlyList<string> Problems(Type owner) => Cache.GetOrAdd(owner, t =>
    {
        var problems = new List<string>();
        Walk(t, t.Name, problems, [t]);
        return [.. problems];
    });

    /// <summary>Forgets the results along with <see cref="ValueShape.Reset"/>.</summary>
    public static void Reset() => Cache.Clear();

    private static void Walk(Type type, string path, List<string> problems, HashSet<Type> visiting)
    {
        var shape = ValueShape.Of(type);
        var members = shape.Kind == ValueKind.Composite ? shape.Members(type) : SerializedMember.For(type);
        foreach (var member in SerializedMember.Unstorable(type).Concat(shape.PositionalMembers.Where(m => !ValueShape.Of(m.Type).IsStorable)))
        {
            problems.Add(path + "." + member.Name + ": " + Describe(member.Type) + " (" + ValueShape.Of(member.Type).Problem + ")");
        }

        foreach (var member in members)
        {
            var inner = Innermost(member.Type);
            if (ValueShape.Of(inner).Kind == ValueKind.Composite && visiting.Add(inner))
            {
                Walk(inner, path + "." + member.Name, problems, visiting);
                visiting.Remove(inner);
            }
        }
    }

    private static Type Innermost(Type type)
    {
        var shape = ValueShape.Of(type);
        return shape.Kind is ValueKind.Sequence or ValueKind.Nullable ? Innermost(shape.Element!) : type;
    }

    /// <summary>A readable type name with generic arguments ("List&lt;Sequence&gt;").</summary>
    public static string Describe(Type type) =>
        type.IsGenericType
            ? type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)] + "<" + string.Join(", ", type.GetGenericArguments().Select(Describe)) + ">"
            : type.Name;
}
