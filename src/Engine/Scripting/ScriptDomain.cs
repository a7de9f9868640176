using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Engine.Scripting;

/// <summary>
/// The script domain: loads hot-fix assemblies into a collectible load context and runs them natively, offering
/// what an interpreted script runtime offers (types by full name, methods by name and parameter count, instances,
/// invoke, delegate and binding registrations).
/// </summary>
/// <remarks>
/// Load, registration and unload belong to one thread (the main thread); lookups and invokes of a loaded domain are
/// thread-safe. References from the hot-fix code to Engine, Shell or any assembly the host already runs resolve to
/// the host's copy, so types are shared in both directions. Exceptions thrown by hot-fix code reach the caller
/// unwrapped, with the hot-fix frames (and file:line when symbols were loaded) in their stack trace.
/// </remarks>
public sealed class ScriptDomain : IDisposable
{
    public const string EmptyImageMessage = "The script image is empty.";
    public const string NotPortableExecutableMessage = "The script image is not a .NET assembly: its PE headers or metadata are invalid.";
    public const string NoMetadataMessage = "The script image is not a .NET assembly: it is a native PE image without .NET metadata.";
    public const string NotAnAssemblyMessage = "The script image is a .NET module without an assembly manifest.";
    public const string UnloadedMessage = "The script domain has been unloaded.";
    public const string PartialTypesLog = "[ScriptDomain] - Some hot-fix types could not be loaded: ";

    private readonly ScriptLoadContext context;
    private readonly Dictionary<string, IType> loadedTypes = new(StringComparer.Ordinal);
    private readonly List<Assembly> assemblies = [];
    private readonly Dictionary<Type, CrossBindingAdaptor> crossBindingAdaptors = [];
    private readonly Dictionary<Type, ValueTypeBinder> valueTypeBinders = [];
    private readonly Dictionary<MethodBase, CLRRedirectionDelegate> redirections = [];
    private readonly HashSet<Type> bindings = [];

    /// <param name="name">A name for the load context, shown by debuggers and in load-context listings.</param>
    public ScriptDomain(string name = "HotFix")
    {
        context = new ScriptLoadContext(name);
    }

    /// <summary>The delegate signatures and convertors registered on this domain; lives as long as the domain.</summary>
    public DelegateManager DelegateManager { get; } = new();

    /// <summary>Every type of every loaded hot-fix assembly by full name ("+" joins nested types). Empty after
    /// <see cref="Unload"/>. Not safe to read while another thread loads.</summary>
    public IReadOnlyDictionary<string, IType> LoadedTypes => loadedTypes;

    /// <summary>The loaded hot-fix assemblies, in load order.</summary>
    public IReadOnlyList<Assembly> Assemblies => assemblies;

    public bool IsUnloaded { get; private set; }

    /// <summary>The registered cross-binding adaptors, one per base type (the last registration wins).</summary>
    public IReadOnlyCollection<CrossBindingAdaptor> CrossBindingAdaptors => crossBindingAdaptors.Values;

    /// <summary>The registered value-type binders by value type.</summary>
    public IReadOnlyDictionary<Type, ValueTypeBinder> ValueTypeBinders => valueTypeBinders;

    /// <summary>The registered method redirections by redirected method.</summary>
    public IReadOnlyDictionary<MethodBase, CLRRedirectionDelegate> MethodRedirections => redirections;

    /// <summary>The host types whose fast-call bindings were registered.</summary>
    public IReadOnlyCollection<Type> Bindings => bindings;

    internal System.Runtime.Loader.AssemblyLoadContext LoadContext => context;

    /// <summary>
    /// Loads a hot-fix assembly image. Both streams are read to their end from their current position into memory and
    /// not kept, so a file behind them is not locked. <paramref name="symbols"/> is optional; null or an empty stream
    /// means none. <paramref name="provider"/> vets the symbols (default <see cref="PortablePdbReaderProvider"/>:
    /// unusable symbols are dropped with a warning, never failing the load).
    /// </summary>
    /// <returns>The loaded assembly; its types are now in <see cref="LoadedTypes"/>.</returns>
    /// <exception cref="BadImageFormatException">The image is empty or not a .NET assembly; nothing was loaded.</exception>
    /// <exception cref="InvalidOperationException">The domain is unloaded, or an assembly of the same name is already loaded in it.</exception>
    public Assembly LoadAssembly(Stream image, Stream? symbols = null, ISymbolReaderProvider? provider = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        ThrowIfUnloaded();

        var imageBytes = ReadToEnd(image);
        var name = ReadAssemblyName(imageBytes);
        if (assemblies.Any(a => string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase)))
        {
            throw new InvalidOperationException($"An assembly named '{name}' is already loaded in this script domain.");
        }

        byte[]? symbolBytes = null;
        if (symbols is not null)
        {
            var raw = ReadToEnd(symbols);
            if (raw.Length > 0)
            {
                symbolBytes = (provider ?? PortablePdbReaderProvider.Instance).ReadSymbols(imageBytes, raw);
            }
        }

        var assembly = context.LoadFromStream(
            new MemoryStream(imageBytes, writable: false),
            symbolBytes is null ? null : new MemoryStream(symbolBytes, writable: false));
        assemblies.Add(assembly);

        foreach (var type in LoadableTypes(assembly))
        {
            if (type.FullName is { } fullName)
            {
                loadedTypes[fullName] = new ScriptType(type);
            }
        }

        return assembly;
    }

    /// <summary>The loaded hot-fix type with this full name, or none (null).</summary>
    public IType? GetType(string fullName)
    {
        ArgumentNullException.ThrowIfNull(fullName);
        return loadedTypes.GetValueOrDefault(fullName);
    }

    /// <summary>
    /// Creates an instance of a hot-fix type through its parameterless constructor (or the one taking
    /// <paramref name="args"/>). None (null) when the type is not loaded.
    /// </summary>
    /// <exception cref="MissingMethodException">The type has no such constructor or is abstract or static.</exception>
    public object? Instantiate(string typeName, object?[]? args = null) =>
        GetType(typeName) is { } type ? Instantiate(type, args) : null;

    /// <inheritdoc cref="Instantiate(string, object?[])"/>
    public object Instantiate(IType type, object?[]? args = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type is ScriptType script
            ? script.Instantiate(args)
            : new ScriptType(type.ReflectionType).Instantiate(args);
    }

    /// <summary>Invokes <paramref name="method"/> with <paramref name="instance"/> (none for static methods) and
    /// boxed arguments, returning the boxed result (null for void). See <see cref="IMethod.Invoke"/>.</summary>
    public object? Invoke(IMethod method, object? instance, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        return method.Invoke(instance, args);
    }

    /// <summary>
    /// Invokes the method <paramref name="methodName"/> taking as many parameters as <paramref name="args"/> holds, on
    /// the type <paramref name="typeName"/>. Does nothing and returns null when the type or the method does not exist.
    /// </summary>
    public object? Invoke(string typeName, string methodName, object? instance, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        ArgumentNullException.ThrowIfNull(methodName);
        var method = GetType(typeName)?.GetMethod(methodName, args?.Length ?? 0);
        return method?.Invoke(instance, args);
    }

    /// <summary>
    /// Records a cross-binding adaptor (one per <see cref="CrossBindingAdaptor.BaseCLRType"/>; registering again
    /// replaces). Hot-fix classes run natively and implement host interfaces directly, so the adaptor has nothing to
    /// do at run time; the record keeps the registration queryable.
    /// </summary>
    public void RegisterCrossBindingAdaptor(CrossBindingAdaptor adaptor)
    {
        ArgumentNullException.ThrowIfNull(adaptor);
        crossBindingAdaptors[adaptor.BaseCLRType] = adaptor;
    }

    /// <summary>The adaptor registered for <paramref name="baseType"/>, or none (null).</summary>
    public CrossBindingAdaptor? GetCrossBindingAdaptor(Type baseType) => crossBindingAdaptors.GetValueOrDefault(baseType);

    /// <summary>
    /// Records a value-type binder (registering again replaces). Native code passes value types without boxing
    /// already, so the binder is never called; the record keeps the registration queryable.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="type"/> is not a value type or not the binder's type.</exception>
    public void RegisterValueTypeBinder(Type type, ValueTypeBinder binder)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(binder);
        if (!type.IsValueType || binder.ValueType != type)
        {
            throw new ArgumentException($"A binder for {binder.ValueType.FullName} cannot bind {type.FullName}.", nameof(binder));
        }

        valueTypeBinders[type] = binder;
    }

    /// <summary>
    /// Records a method redirection (registering again replaces). Hot-fix calls go straight to the host method, so
    /// the redirection is never called; the record keeps the registration queryable.
    /// </summary>
    public void RegisterCLRMethodRedirection(MethodBase method, CLRRedirectionDelegate redirection)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(redirection);
        redirections[method] = redirection;
    }

    /// <summary>True when a redirection is recorded for <paramref name="method"/>.</summary>
    public bool IsRedirected(MethodBase method) => redirections.ContainsKey(method);

    /// <summary>
    /// Records that the fast-call bindings of a host type are registered (registering again is harmless). Native
    /// calls need no generated bindings, so this is bookkeeping only.
    /// </summary>
    public void RegisterBinding(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        bindings.Add(type);
    }

    /// <summary>True when <see cref="RegisterBinding"/> recorded <paramref name="type"/>.</summary>
    public bool IsBound(Type type) => bindings.Contains(type);

    /// <summary>
    /// Forgets every loaded type and starts unloading the load context. The assemblies are collected once nothing
    /// references their types, instances or handles any more. Registrations stay queryable. Calling it again does
    /// nothing.
    /// </summary>
    public void Unload()
    {
        if (IsUnloaded)
        {
            return;
        }

        IsUnloaded = true;
        loadedTypes.Clear();
        assemblies.Clear();
        context.Unload();
    }

    /// <summary>
    /// Lets go of everything that runs or holds this domain's code, then unloads it (main thread, between frames):
    /// stops every routine whose state is the domain's, clears static state of <paramref name="hostAssemblies"/>
    /// that holds it (<see cref="ScriptReferences.ClearStatics"/>), takes the old code's callbacks out of the
    /// objects in <paramref name="keep"/> (the host's own) and out of the components of
    /// <paramref name="serviceAssemblies"/> (services the code called), and destroys every other scene object one of
    /// whose components holds the code, with the subtree it belongs to, up to the kept objects. Whatever still holds
    /// the code after this keeps the load context from being collected (the release names it); nothing else is lost.
    /// </summary>
    public ScriptDomainRelease Release(IReadOnlyCollection<Assembly> hostAssemblies, IReadOnlyCollection<Assembly> serviceAssemblies, IReadOnlySet<SceneObject> keep)
    {
        ThrowIfUnloaded();
        var references = new ScriptReferences(this);
        var stopped = 0;
        var objects = SceneManager.AllLoadedScenes().SelectMany(s => s.GetRootObjects()).SelectMany(Descendants).ToList();
        foreach (var behaviour in objects.SelectMany(o => o.Components).OfType<Behaviour>())
        {
            foreach (var routine in behaviour.Routines?.ToArray() ?? [])
            {
                if (references.Reaches(routine.Root) || references.Reaches(routine.Current) || references.Reaches(routine.Outer))
                {
                    behaviour.StopCoroutine(routine);
                    stopped++;
                }
            }
        }

        var held = new List<string>();
        var cleared = references.ClearStatics(hostAssemblies, held);
        var doomed = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (var obj in objects)
        {
            var bound = false;
            foreach (var component in obj.Components.Where(c => references.Reaches(c)).ToList())
            {
                // A service of the host only holds callbacks into the old code: it loses them and stays. Anything
                // else (a component of the old code, a bridge to an object of it, the game's own UI with its
                // handlers) is bound to it.
                if (keep.Contains(obj) || serviceAssemblies.Contains(component.GetType().Assembly))
                {
                    references.Unhook(component);
                }

                bound |= !keep.Contains(obj) && references.Reaches(component);
            }

            if (bound)
            {
                // The whole subtree the old code made goes: its top-most object below the kept ones.
                doomed.Add(Ancestors(obj).TakeWhile(a => !keep.Contains(a)).LastOrDefault() ?? obj);
            }
        }

        var destroyed = new List<string>();
        foreach (var obj in doomed)
        {
            if (!obj.IsDestroyed)
            {
                destroyed.Add(obj.Name);
                SceneObject.DestroyImmediate(obj);
            }
        }

        UI.DestroyedUi.Forget();
        var unloading = new WeakReference(context);
        Unload();
        return new ScriptDomainRelease(stopped, destroyed, cleared, held, unloading);
    }

    private static IEnumerable<SceneObject> Descendants(SceneObject root)
    {
        yield return root;
        for (var i = 0; i < root.Transform.ChildCount; i++)
        {
            foreach (var child in Descendants(root.Transform.GetChild(i).SceneObject))
            {
                yield return child;
            }
        }
    }

    private static IEnumerable<SceneObject> Ancestors(SceneObject obj)
    {
        for (var parent = obj.Transform.Parent; parent is not null; parent = parent.Parent)
        {
            yield return parent.SceneObject;
        }
    }

    /// <summary>Same as <see cref="Unload"/>.</summary>
    public void Dispose() => Unload();

    private static byte[] ReadToEnd(Stream stream)
    {
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }

    /// <summary>Checks the image before the runtime sees it, so a bad one fails with a message naming the problem.</summary>
    private static string ReadAssemblyName(byte[] image)
    {
        if (image.Length == 0)
        {
            throw new BadImageFormatException(EmptyImageMessage);
        }

        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata)
            {
                throw new BadImageFormatException(NoMetadataMessage);
            }

            var metadata = pe.GetMetadataReader();
            if (!metadata.IsAssembly)
            {
                throw new BadImageFormatException(NotAnAssemblyMessage);
            }

            return metadata.GetString(metadata.GetAssemblyDefinition().Name);
        }
        catch (BadImageFormatException e) when (e.Message is not (NoMetadataMessage or NotAnAssemblyMessage))
        {
            throw new BadImageFormatException(NotPortableExecutableMessage, e);
        }
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            var reasons = e.LoaderExceptions.Where(x => x is not null).Select(x => x!.Message).Distinct();
            Log.Error(PartialTypesLog + string.Join("; ", reasons));
            return e.Types.Where(t => t is not null)!;
        }
    }

    private void ThrowIfUnloaded()
    {
        if (IsUnloaded)
        {
            throw new InvalidOperationException(UnloadedMessage);
        }
    }
}
