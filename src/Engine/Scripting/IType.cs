namespace Engine.Scripting;

/// <summary>
/// A type of a loaded hot-fix assembly, looked up by full name through <see cref="ScriptDomain.GetType(string)"/>.
/// Lookups are thread-safe and cached; a handle stays valid until its domain is unloaded.
/// </summary>
public interface IType
{
    /// <summary>The simple name, e.g. "Core".</summary>
    string Name { get; }

    /// <summary>The full name as it appears in <see cref="ScriptDomain.LoadedTypes"/>, e.g. "HotFix_Project.Core"
    /// (nested types join with "+").</summary>
    string FullName { get; }

    /// <summary>The runtime type behind this handle (the hot-fix code runs natively).</summary>
    Type ReflectionType { get; }

    /// <summary>
    /// The method called <paramref name="name"/> with <paramref name="paramCount"/> parameters, static or instance,
    /// declared on this type or inherited; the most derived declaration wins, and among overloads of the same
    /// name and count the first declared one. None (null) when there is no such method. Generic method definitions
    /// are never returned.
    /// </summary>
    IMethod? GetMethod(string name, int paramCount);

    /// <summary>The method with exactly these parameter types, or none (null).</summary>
    IMethod? GetMethod(string name, Type[] parameterTypes);
}
