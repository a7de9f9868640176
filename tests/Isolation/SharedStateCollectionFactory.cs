using System.Reflection;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Isolation;

/// <summary>
/// Puts every test class into one serial collection, because the engine's clock, scenes, settings and log are
/// process-wide, except classes marked <see cref="ParallelSafeAttribute"/> (a collection each) and classes that
/// name a collection of their own; those run beside the serial one, unless their collection definition says
/// DisableParallelization (then it runs alone after the others). Serial is the default, so a new class that
/// forgets to say anything is safe, only slower. Used through
/// <c>[assembly: CollectionBehavior(SharedStateCollectionFactory.TypeName, SharedStateCollectionFactory.AssemblyName)]</c>.
/// </summary>
public sealed class SharedStateCollectionFactory : IXunitTestCollectionFactory
{
    public const string TypeName = "Isolation.SharedStateCollectionFactory";
    public const string AssemblyName = "Isolation";
    public const string SharedCollectionName = "Shared engine state";

    private readonly ITestAssembly assembly;
    private readonly Dictionary<string, ITypeInfo> definitions;
    private readonly Dictionary<string, ITestCollection> collections = new(StringComparer.Ordinal);
    private readonly object gate = new();

    public SharedStateCollectionFactory(ITestAssembly testAssembly, IMessageSink diagnosticMessageSink)
    {
        assembly = testAssembly;
        definitions = TestCollectionFactoryHelper.GetTestCollectionDefinitions(testAssembly.Assembly, diagnosticMessageSink);
    }

    public string DisplayName => "shared engine state, parallel where marked";

    /// <summary>The collection a class runs in: the one it names, its own when marked parallel-safe, else the shared one.</summary>
    public static string CollectionOf(Type testClass)
    {
        if (testClass.GetCustomAttributesData().FirstOrDefault(a => a.AttributeType == typeof(CollectionAttribute))?.ConstructorArguments[0].Value is string name)
        {
            return name;
        }

        return testClass.IsDefined(typeof(ParallelSafeAttribute), false) ? testClass.FullName! : SharedCollectionName;
    }

    /// <summary>
    /// Whether the class runs while the shared collection does: marked parallel-safe, or in a collection of its own
    /// whose definition does not ask to run alone (xunit runs those after all the others).
    /// </summary>
    public static bool RunsBeside(Type testClass)
    {
        var name = CollectionOf(testClass);
        return name != SharedCollectionName && !RunsAlone(testClass.Assembly, name);
    }

    /// <summary>A collection whose definition says DisableParallelization: xunit runs it after the others, by itself.</summary>
    public static bool RunsAlone(Assembly assembly, string collection) =>
        assembly.GetTypes().Any(t => t.GetCustomAttribute<CollectionDefinitionAttribute>() is { DisableParallelization: true } definition
            && Equals(t.GetCustomAttributesData().First(a => a.AttributeType == typeof(CollectionDefinitionAttribute)).ConstructorArguments.FirstOrDefault().Value, collection));

    public ITestCollection Get(ITypeInfo testClass)
    {
        var name = CollectionOf(testClass.ToRuntimeType());
        lock (gate)
        {
            if (!collections.TryGetValue(name, out var collection))
            {
                definitions.TryGetValue(name, out var definition);
                collection = new TestCollection(assembly, definition, name);
                collections[name] = collection;
            }

            return collection;
        }
    }
}
