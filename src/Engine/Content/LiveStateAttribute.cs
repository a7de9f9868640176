namespace Engine;

/// <summary>
/// Marks a public settable property of a component that holds live state (a velocity, a play position, a caret,
/// a factor another component sets every frame) rather than a setting: templates and clones do not keep it.
/// </summary>
[AttributeUsage(AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public sealed class LiveStateAttribute : Attribute
{
}
