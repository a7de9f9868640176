namespace Engine.Scripting;

/// <summary>
/// Marks a value type (such as a vector) that an interpreter would copy field by field instead of boxing. Native
/// hot-fix code passes value types as they are, so a binder is recorded by
/// <see cref="ScriptDomain.RegisterValueTypeBinder"/> and can be queried, but nothing calls it.
/// </summary>
public abstract class ValueTypeBinder
{
    /// <summary>The bound value type.</summary>
    public abstract Type ValueType { get; }
}
