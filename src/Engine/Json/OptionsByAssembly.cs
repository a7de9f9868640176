using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Json;

/// <summary>
/// Serializer options for the host's types, and options of their own for the types of each unloadable assembly (the
/// code of a script domain). Options cache what they learn of every type they meet; kept apart per assembly, held
/// only as long as the assembly is, and made with <see cref="UnloadableTypeResolver"/> (which keeps those types out
/// of the serializer's process-wide caches), that cache goes with the unloaded code instead of pinning it.
/// <paramref name="create"/> makes options around the resolver it is given. Safe on any thread.
/// </summary>
/// <remarks>
/// Keyed by the assembly, not by its load context: the runtime holds a load context strongly until its code is
/// gone, so options hung on the context (which reach the code's types) would keep both alive.
/// </remarks>
internal sealed class OptionsByAssembly(Func<IJsonTypeInfoResolver, JsonSerializerOptions> create)
{
    private readonly JsonSerializerOptions host = create(new DefaultJsonTypeInfoResolver());
    private readonly ConditionalWeakTable<Assembly, JsonSerializerOptions> byAssembly = new();

    /// <summary>The options for <paramref name="type"/>: its assembly's when the type (or a type it is built from) is unloadable.</summary>
    public JsonSerializerOptions For(Type type) =>
        type.IsCollectible && UnloadableAssembly(type) is { } assembly
            ? byAssembly.GetValue(assembly, _ => create(new UnloadableTypeResolver(new DefaultJsonTypeInfoResolver())))
            : host;

    private static Assembly? UnloadableAssembly(Type type)
    {
        if (type.Assembly.IsCollectible)
        {
            return type.Assembly;
        }

        if (type.HasElementType && UnloadableAssembly(type.GetElementType()!) is { } element)
        {
            return element;
        }

        foreach (var argument in type.IsConstructedGenericType ? type.GetGenericArguments() : [])
        {
            if (UnloadableAssembly(argument) is { } assembly)
            {
                return assembly;
            }
        }

        return null;
    }
}
