using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Content.Templates;

/// <summary>
/// One stored member of a component or a composite value: public instance fields (not read-only, not
/// [NonSerialized], not callbacks), non-public fields and properties marked <see cref="SerializeFieldAttribute"/>,
/// or a positional property. Members of the engine's own base classes (Component, Behaviour, Transform) are not
/// stored this way.
/// </summary>
internal sealed class SerializedMember
{
    private const string BackingFieldSuffix = ">k__BackingField";
    private static readonly ConcurrentDictionary<Type, SerializedMember[]> CandidateCache = new();
    private static readonly ConcurrentDictionary<Type, SerializedMember[]> StoredCache = new();
    private static readonly HashSet<Type> StopTypes = [typeof(object), typeof(Component), typeof(Behaviour), typeof(Transform), typeof(ValueType)];

    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    private SerializedMember(string name, FieldInfo? field, PropertyInfo? property)
    {
        Name = name;
        this.field = field;
        this.property = property;
        Type = field?.FieldType ?? property!.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    public object? Get(object owner) => field is not null ? field.GetValue(owner) : property!.GetValue(owner);

    public void Set(object owner, object? value)
    {
        if (field is not null)
        {
            field.SetValue(owner, value);
        }
        else
        {
            property!.SetValue(owner, value);
        }
    }

    /// <summary>The stored members of <paramref name="type"/>, base class members first, in declaration order.</summary>
    public static SerializedMember[] For(Type type) =>
        StoredCache.GetOrAdd(type, t => [.. Candidates(t).Where(m => ValueShape.Of(m.Type).IsStorable)]);

    /// <summary>The members that would be stored but whose type the format cannot store.</summary>
    public static SerializedMember[] Unstorable(Type type) =>
        [.. Candidates(type).Where(m => !ValueShape.Of(m.Type).IsStorable)];

    /// <summary>Every member the storing rules select, whatever its type.</summary>
    public static IReadOnlyList<SerializedMember> Candidates(Type type) => CandidateCache.GetOrAdd(type, Collect);

    /// <summary>A positional property (read through its getter, set through the constructor).</summary>
    public static SerializedMember ForPositional(PropertyInfo property) => new(property.Name, null, property);

    /// <summary>Forgets the storable-member decisions along with <see cref="ValueShape.Reset"/>.</summary>
    public static void Reset() => StoredCache.Clear();

    private static SerializedMember[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && !StopTypes.Contains(t); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        var result = new List<SerializedMember>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(Flags).OrderBy(f => f.MetadataToken))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute)))
                {
                    continue;
                }

                var marked = f.IsDefined(typeof(SerializeFieldAttribute));
                if (!f.IsPublic && !marked)
                {
                    continue;
                }

                var name = f.Name;
                if (name.StartsWith('<') && name.EndsWith(BackingFieldSuffix, StringComparison.Ordinal))
                {
                    name = name[1..^BackingFieldSuffix.Length];
                }

                if (!ValueShape.IsCallback(f.FieldType) && names.Add(name))
                {
                    result.Add(new SerializedMember(name, f, null));
                }
            }

            foreach (var p in t.GetProperties(Flags).OrderBy(p => p.MetadataToken))
            {
                if (p.IsDefined(typeof(SerializeFieldAttribute)) && p.CanRead && p.CanWrite
                    && p.GetIndexParameters().Length == 0 && !ValueShape.IsCallback(p.PropertyType) && names.Add(p.Name))
                {
                    result.Add(new SerializedMember(p.Name, null, p));
                }
            }
        }

        return [.. result];
    }
}
