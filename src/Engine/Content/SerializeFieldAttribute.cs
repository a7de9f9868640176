namespace Engine;

/// <summary>
/// Marks a non-public field (or a property, or with <c>[field: SerializeField]</c> an auto-property's backing
/// field) as stored in templates and scenes and copied when an object is cloned. Public fields are stored
/// without it; <see cref="NonSerializedAttribute"/> excludes a field.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public sealed class SerializeFieldAttribute : Attribute
{
}
