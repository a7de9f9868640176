using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Engine.Content.Templates;

/// <summary>How values of one type are stored in a document (rules in docs/templates.md).</summary>
internal enum ValueKind
{
    Unstorable,
    Scalar,
    Enum,
    Vector,
    Nullable,
    SceneReference,
    Asset,
    Sequence,
    Composite,
}

/// <summary>
/// The storage shape of a type, decided once: scalars, enums, vectors, scene references, assets (types an asset
/// codec produces), arrays and lists, and composites (structs, and classes with a parameterless constructor,
/// stored by their members or, when they keep no stored fields, by their positional properties).
/// </summary>
internal sealed class ValueShape
{
    private static readonly ConcurrentDictionary<Type, ValueShape> Cache = new();

    private ValueShape(ValueKind kind, string? problem = null)
    {
        Kind = kind;
        Problem = problem;
    }

    public ValueKind Kind { get; }

    /// <summary>Why the type cannot be stored (for <see cref="ValueKind.Unstorable"/>).</summary>
    public string? Problem { get; }

    /// <summary>Element of an array or list, or the underlying type of a nullable.</summary>
    public Type? Element { get; private init; }

    /// <summary>The constructor a positional composite is built with; its parameters follow <see cref="PositionalMembers"/>.</summary>
    public ConstructorInfo? PositionalConstructor { get; private init; }

    public IReadOnlyList<SerializedMember> PositionalMembers { get; private init; } = [];

    /// <summary>The stored members of a composite: its positional properties, or its storable fields.</summary>
    public IReadOnlyList<SerializedMember> Members(Type type) => PositionalConstructor is null ? SerializedMember.For(type) : PositionalMembers;

    public bool IsStorable => Kind != ValueKind.Unstorable;

    public static ValueShape Of(Type type) => Cache.GetOrAdd(type, Classify);

    /// <summary>Forgets the decisions (the set of asset types changed).</summary>
    public static void Reset()
    {
        Cache.Clear();
        SerializedMember.Reset();
        StorageCheck.Reset();
    }

    /// <summary>Callbacks (delegates and UI event listener lists): set by code, never stored.</summary>
    public static bool IsCallback(Type type) =>
        typeof(Delegate).IsAssignableFrom(type) || typeof(UI.UIEvent).IsAssignableFrom(type)
        || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(UI.UIEvent<>));

    /// <summary>Element type of a one-dimensional array or List&lt;T&gt;, else null.</summary>
    public static Type? ElementType(Type type)
    {
        if (type.IsArray)
        {
            return type.GetArrayRank() == 1 ? type.GetElementType() : null;
        }

        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
    }

    /// <summary>Creates an empty composite (nonpublic parameterless constructors count).</summary>
    public static object CreateEmpty(Type type) => Activator.CreateInstance(type, nonPublic: true)!;

    private static ValueShape Classify(Type type)
    {
        if (type.IsPointer || type.IsByRef || type == typeof(IntPtr) || type == typeof(UIntPtr) || type.ContainsGenericParameters)
        {
            return Unstorable("not a value type or class");
        }

        if (type == typeof(object) || type.IsInterface || type == typeof(Type) || IsCallback(type))
        {
            return Unstorable("its values carry no type the document can name");
        }

        if (type.IsPrimitive || type == typeof(string) || type == typeof(decimal))
        {
            return new ValueShape(ValueKind.Scalar);
        }

        if (type.IsEnum)
        {
            return new ValueShape(ValueKind.Enum);
        }

        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
        {
            return new ValueShape(ValueKind.Vector);
        }

        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            var inner = Of(underlying);
            return inner.IsStorable ? new ValueShape(ValueKind.Nullable) { Element = underlying } : Unstorable(inner.Problem!);
        }

        if (typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
        {
            return new ValueShape(ValueKind.SceneReference);
        }

        if (type.IsClass && AssetCodecs.IsAssetType(type))
        {
            return new ValueShape(ValueKind.Asset);
        }

        if (ElementType(type) is { } element)
        {
            if (ElementType(element) is not null)
            {
                return Unstorable("lists of lists are not stored");
            }

            var inner = Of(element);
            return inner.IsStorable ? new ValueShape(ValueKind.Sequence) { Element = element } : Unstorable("its elements cannot be stored: " + inner.Problem);
        }

        if (typeof(IEnumerable).IsAssignableFrom(type))
        {
            return Unstorable("only arrays and List<T> are stored");
        }

        if (type.IsAbstract)
        {
            return Unstorable("abstract");
        }

        return Composite(type);
    }

    private static ValueShape Composite(Type type)
    {
        var candidates = SerializedMember.Candidates(type);
        var positional = candidates.Count == 0 ? FindPositional(type) : null;
        if (positional is { } p)
        {
            return new ValueShape(ValueKind.Composite) { PositionalConstructor = p.Constructor, PositionalMembers = p.Members };
        }

        if (type.IsClass && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            return Unstorable("a class without a parameterless constructor");
        }

        return candidates.Count == 0
            ? Unstorable("it keeps no public or [SerializeField] fields and no positional properties")
            : new ValueShape(ValueKind.Composite);
    }

    /// <summary>The widest public constructor whose every parameter matches a readable property by name and type.</summary>
    private static (ConstructorInfo Constructor, SerializedMember[] Members)? FindPositional(Type type)
    {
        foreach (var constructor in type.GetConstructors().OrderByDescending(c => c.GetParameters().Length))
        {
            var parameters = constructor.GetParameters();
            if (parameters.Length == 0)
            {
                break;
            }

            var members = new List<SerializedMember>();
            foreach (var parameter in parameters)
            {
                var property = type.GetProperty(parameter.Name!, BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase);
                if (property is null || property.PropertyType != parameter.ParameterType || !property.CanRead || property.GetIndexParameters().Length > 0)
                {
                    break;
                }

                members.Add(SerializedMember.ForPositional(property));
            }

            if (members.Count == parameters.Length)
            {
                return (constructor, [.. members]);
            }
        }

        return null;
    }

    private static ValueShape Unstorable(string problem) => new(ValueKind.Unstorable, problem);
}
