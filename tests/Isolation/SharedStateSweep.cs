using System.Reflection;
using Mono.Cecil;
using Mono.Cecil.Cil;
using Xunit;

namespace Isolation;

/// <summary>
/// Reads the IL of every test class and follows each call into our own assemblies (those without a strong name:
/// the engine, the shell, the tools, the tests and the unsigned libraries), collecting the state it reaches: static
/// fields that can change and the console. A class that runs beside the serial collection fails when it shares any
/// of that with a class outside its own collection, or when it changes a process-wide setting of the runtime
/// (environment, current folder, default culture, process-wide handlers). Constructing one of our types counts as
/// calling all its methods, so overrides reached through an interface are read too; so does calling a generic method
/// that may make its type argument (a new() constraint).
/// </summary>
public static class SharedStateSweep
{
    private const string Changes = "the process-wide setting ";

    /// <summary>Runtime members that change the whole process, by "Type::member"; a class beside the others never calls them.</summary>
    private static readonly HashSet<string> ProcessWide = new(StringComparer.Ordinal)
    {
        "System.Environment::SetEnvironmentVariable",
        "System.Environment::set_CurrentDirectory",
        "System.Environment::set_ExitCode",
        "System.Environment::Exit",
        "System.IO.Directory::SetCurrentDirectory",
        "System.Globalization.CultureInfo::set_DefaultThreadCurrentCulture",
        "System.Globalization.CultureInfo::set_DefaultThreadCurrentUICulture",
        "System.AppContext::SetSwitch",
        "System.AppContext::SetData",
        "System.Threading.ThreadPool::SetMinThreads",
        "System.Threading.ThreadPool::SetMaxThreads",
        "System.AppDomain::add_UnhandledException",
        "System.AppDomain::add_FirstChanceException",
        "System.AppDomain::add_ProcessExit",
        "System.Threading.Tasks.TaskScheduler::add_UnobservedTaskException",
        "System.Runtime.InteropServices.NativeLibrary::SetDllImportResolver",
    };

    /// <summary>Types whose read-only static instances cannot change (or only lock).</summary>
    private static readonly HashSet<string> Unchanging = new(StringComparer.Ordinal)
    {
        "System.String", "System.Object", "System.Type", "System.Threading.Lock", "System.Text.RegularExpressions.Regex",
        "System.Text.Encoding", "System.Globalization.CultureInfo", "System.StringComparer", "System.Version", "System.Uri",
        "System.TimeZoneInfo",
    };

    private static readonly Dictionary<string, ModuleDefinition> Modules = new(StringComparer.Ordinal);

    /// <summary>
    /// For every class of the assembly that runs beside the serial collection: the state it shares with another class
    /// of the assembly (outside its own collection), and every process-wide setting it changes.
    /// </summary>
    public static IReadOnlyList<string> Breaches(Assembly testAssembly) =>
        Breaches(testAssembly.GetTypes().Where(t => t.IsClass && !t.IsAbstract && HasTests(t)));

    /// <inheritdoc cref="Breaches(Assembly)"/>
    public static IReadOnlyList<string> Breaches(IEnumerable<Type> testClasses)
    {
        var classes = testClasses.ToList();
        var reaches = classes.ToDictionary(c => c, Reaches);
        var found = new List<string>();
        foreach (var type in classes)
        {
            if (!SharedStateCollectionFactory.RunsBeside(type))
            {
                continue;
            }

            var collection = SharedStateCollectionFactory.CollectionOf(type);

            foreach (var (what, path) in reaches[type])
            {
                var sharers = classes.Where(c => Concurrent(c, collection) && reaches[c].ContainsKey(what)).Select(c => c.Name).ToList();
                if (sharers.Count > 0 || what.StartsWith(Changes, StringComparison.Ordinal))
                {
                    var with = sharers.Count == 0 ? string.Empty : " (so do " + string.Join(", ", sharers.Take(3)) + (sharers.Count > 3 ? ", ..." : string.Empty) + ")";
                    found.Add(type.FullName + " runs beside the serial tests but reaches " + what + with + " through " + path);
                }
            }
        }

        return found;
    }

    /// <summary>The shared state a type's code reaches (a static of ours, the console, a process-wide setting), each with the calls that lead there.</summary>
    public static IReadOnlyDictionary<string, string> Reaches(Type type)
    {
        lock (Modules)
        {
            var root = Module(type.Assembly.Location).GetType(type.FullName!.Replace('+', '/'))
                ?? throw new InvalidOperationException("no IL type for " + type.FullName);
            return new Walk(root, Fixtures(type)).Run();
        }
    }

    /// <summary>Whether the class can run at the same time as the collection's classes.</summary>
    private static bool Concurrent(Type other, string collection)
    {
        var name = SharedStateCollectionFactory.CollectionOf(other);
        return name != collection && !SharedStateCollectionFactory.RunsAlone(other.Assembly, name);
    }

    private static bool HasTests(Type type) =>
        type.GetMethods().Any(m => m.IsDefined(typeof(FactAttribute), true));

    /// <summary>Class and collection fixtures run with the class's tests.</summary>
    private static IEnumerable<Type> Fixtures(Type type)
    {
        var owners = new List<Type> { type };
        if (type.GetCustomAttributesData().FirstOrDefault(a => a.AttributeType == typeof(CollectionAttribute))?.ConstructorArguments[0].Value is string name)
        {
            owners.AddRange(type.Assembly.GetTypes().Where(t => t.GetCustomAttributesData().Any(a =>
                a.AttributeType == typeof(CollectionDefinitionAttribute) && a.ConstructorArguments.Count > 0 && Equals(a.ConstructorArguments[0].Value, name))));
        }

        return owners.SelectMany(o => o.GetInterfaces())
            .Where(i => i.IsGenericType && (i.GetGenericTypeDefinition() == typeof(IClassFixture<>) || i.GetGenericTypeDefinition() == typeof(ICollectionFixture<>)))
            .Select(i => i.GetGenericArguments()[0]);
    }

    private static ModuleDefinition Module(string path)
    {
        if (!Modules.TryGetValue(path, out var module))
        {
            var resolver = new DefaultAssemblyResolver();
            resolver.AddSearchDirectory(Path.GetDirectoryName(path)!);
            module = ModuleDefinition.ReadModule(path, new ReaderParameters { AssemblyResolver = resolver });
            Modules[path] = module;
        }

        return module;
    }

    private static bool IsOurs(TypeDefinition type) => !type.Module.Assembly.Name.HasPublicKey;

    private static bool IsGenerated(TypeDefinition type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
        {
            if (t.Name.StartsWith('<') || t.CustomAttributes.Any(a => a.AttributeType.Name == "CompilerGeneratedAttribute"))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A static field whose value one test can change and another see.</summary>
    private static bool CanChange(FieldDefinition field)
    {
        if (field.IsLiteral || IsGenerated(field.DeclaringType) || field.CustomAttributes.Any(a => a.AttributeType.Name == "ThreadStaticAttribute"))
        {
            return false;
        }

        // A value per flow of execution, as a thread-static one is per thread: each test's flow sees its own.
        if (field.IsInitOnly && field.FieldType is GenericInstanceType { ElementType.FullName: "System.Threading.AsyncLocal`1" })
        {
            return false;
        }

        if (!field.IsInitOnly)
        {
            return true;
        }

        return !IsUnchanging(field.FieldType);
    }

    /// <summary>A type whose instance, once made, cannot change (or serves only as a lock).</summary>
    private static bool IsUnchanging(TypeReference type)
    {
        // Arrays held read-only are tables of constants by convention here; nothing writes into them.
        if (type.IsArray || type.IsValueType || type.IsPrimitive || Unchanging.Contains(type.FullName))
        {
            return true;
        }

        // A thread-safe lazy value is set once; it is as unchanging as what it holds.
        if (type is GenericInstanceType { ElementType.FullName: "System.Lazy`1" } lazy)
        {
            return IsUnchanging(lazy.GenericArguments[0]);
        }

        var ns = type.Namespace ?? string.Empty;
        if (ns.StartsWith("System.Collections.Immutable", StringComparison.Ordinal) || ns.StartsWith("System.Collections.Frozen", StringComparison.Ordinal))
        {
            return true;
        }

        var resolved = Resolve(type.Resolve);
        return resolved is not null && (resolved.IsEnum || resolved.BaseType?.FullName == "System.MulticastDelegate");
    }

    private static T? Resolve<T>(Func<T?> resolve)
        where T : class
    {
        try
        {
            return resolve();
        }
        catch (AssemblyResolutionException)
        {
            return null;
        }
    }

    private static string Short(MemberReference member) =>
        member.DeclaringType is null ? member.Name : member.DeclaringType.FullName.Replace('/', '.') + "." + member.Name;

    private sealed class Walk
    {
        private readonly Queue<(MethodDefinition Method, string Path)> queue = new();
        private readonly HashSet<MethodDefinition> seen = [];
        private readonly HashSet<TypeDefinition> constructed = [];
        private readonly Dictionary<string, string> reaches = new(StringComparer.Ordinal);

        public Walk(TypeDefinition root, IEnumerable<Type> fixtures)
        {
            for (var t = root; t is not null && IsOurs(t); t = Resolve(() => t.BaseType?.Resolve()))
            {
                EnqueueType(t, Short(root), nested: true);
            }

            foreach (var fixture in fixtures)
            {
                var definition = Module(fixture.Assembly.Location).GetType(fixture.FullName!.Replace('+', '/'));
                if (definition is not null)
                {
                    EnqueueType(definition, Short(definition), nested: true);
                }
            }
        }

        public IReadOnlyDictionary<string, string> Run()
        {
            while (queue.TryDequeue(out var item))
            {
                if (!item.Method.HasBody)
                {
                    continue;
                }

                foreach (var instruction in item.Method.Body.Instructions)
                {
                    switch (instruction.Operand)
                    {
                        case FieldReference field when instruction.OpCode.Code is Code.Ldsfld or Code.Ldsflda or Code.Stsfld:
                            Field(field, item.Method, item.Path);
                            break;
                        case MethodReference method:
                            Method(method, instruction.OpCode.Code == Code.Newobj, item.Path);
                            break;
                        case TypeReference type when Resolve(type.Resolve) is { } definition && IsOurs(definition) && IsGenerated(definition):
                            EnqueueType(definition, item.Path, nested: false);
                            break;
                    }
                }
            }

            return reaches;
        }

        private void Field(FieldReference reference, MethodDefinition from, string path)
        {
            var field = Resolve(reference.Resolve);
            if (field is null || !IsOurs(field.DeclaringType) || !CanChange(field))
            {
                return;
            }

            // A static constructor sets up its own type's fields before anything can see them.
            if (from.IsConstructor && from.IsStatic && from.DeclaringType == field.DeclaringType)
            {
                return;
            }

            reaches.TryAdd("the static " + Short(field), path);
            EnqueueInitializer(field.DeclaringType, path);
        }

        private void Method(MethodReference reference, bool creates, string path)
        {
            var declaring = reference.DeclaringType.GetElementType().FullName;
            if (declaring == "System.Console")
            {
                reaches.TryAdd("the console", path);
                return;
            }

            if (ProcessWide.Contains(declaring + "::" + reference.Name))
            {
                reaches.TryAdd(Changes + declaring + "." + reference.Name, path);
                return;
            }

            var method = Resolve(reference.Resolve);
            if (method is null || !IsOurs(method.DeclaringType))
            {
                return;
            }

            Enqueue(method, path + " -> " + Short(method));
            EnqueueInitializer(method.DeclaringType, path);
            if (creates)
            {
                Constructs(method.DeclaringType, path);
            }

            // A method that may make a T (a new() constraint, as a context making its state on first use) creates it.
            if (reference is GenericInstanceMethod generic)
            {
                for (var i = 0; i < generic.GenericArguments.Count && i < method.GenericParameters.Count; i++)
                {
                    if (method.GenericParameters[i].HasDefaultConstructorConstraint && Resolve(generic.GenericArguments[i].Resolve) is { } made)
                    {
                        Constructs(made, path + " -> " + Short(method));
                    }
                }
            }
        }

        private void Constructs(TypeDefinition type, string path)
        {
            for (var t = type; t is not null && IsOurs(t) && constructed.Add(t); t = Resolve(() => t.BaseType?.Resolve()))
            {
                EnqueueType(t, path + " -> new " + Short(t), nested: false);
            }
        }

        private void EnqueueInitializer(TypeDefinition type, string path)
        {
            if (type.Methods.FirstOrDefault(m => m.IsConstructor && m.IsStatic) is { } initializer)
            {
                Enqueue(initializer, path + " -> " + Short(initializer));
            }
        }

        private void EnqueueType(TypeDefinition type, string path, bool nested)
        {
            foreach (var method in type.Methods)
            {
                Enqueue(method, path == Short(type) ? Short(method) : path + " -> " + Short(method));
            }

            foreach (var inner in type.NestedTypes.Where(t => nested || IsGenerated(t)))
            {
                EnqueueType(inner, path, nested);
            }
        }

        private void Enqueue(MethodDefinition method, string path)
        {
            if (seen.Add(method))
            {
                queue.Enqueue((method, path));
            }
        }
    }
}
