/*
 * Works out which source folders of the engine use which others, and fails when a forbidden
 * direction appears. FolderUses reads the compiled assembly, places each type in a folder and
 * records a few examples for every pair of user and used folder. It gets the types that a type
 * names from Used, which relies on Parts to break composite types down to plain ones. The tests
 * only look up pairs in that result. Both the assembly's debug symbols and the source tree must be
 * at hand.
 */
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Engine.Tests.Context;

/// <summary>
/// The engine's folders read one way: the context depends on no other folder, the loop never on the hosts that run
/// it, and scenes never on the content that fills them. Reads the engine's IL and places each type in the folder
/// of its source (from the debug symbols, or the file named after it).
/// </summary>
public sealed class FolderDependencyTests
{
    /// <summary>Folder pairs where only the first may use the second.</summary>
    public static TheoryData<string, string> OneWay => new()
    {
        { "Hosting", "Loop" },
        { "Content", "Scene" },
    };

    [Theory]
    [MemberData(nameof(OneWay))]
    public void TheUpperFolderUsesTheLowerOneAndNeverTheOtherWay(string upper, string lower)
    {
        var uses = FolderUses();

        // Guards the next check: if a folder were renamed or the link dropped, the forbidden
        // direction would be absent for the wrong reason.
        Assert.True(uses.ContainsKey((upper, lower)), upper + " no longer uses " + lower + "; the pair tests nothing");
        // The message is built even when the check passes, and back is null then, hence the empty
        // fallback.
        Assert.False(uses.TryGetValue((lower, upper), out var back), lower + " uses " + upper + " through:\n" + string.Join("\n", back ?? []));
    }

    [Fact]
    public void TheContextUsesNoOtherFolder()
    {
        // Uses within one folder are never recorded, so any pair left here is a breach. That
        // includes files directly under Engine, whose folder is the empty string.
        var uses = FolderUses().Where(u => u.Key.From == "Context").ToList();

        Assert.True(uses.Count == 0, "The context uses:\n" + string.Join("\n", uses.SelectMany(u => u.Value)));
    }

    private static Dictionary<(string From, string To), List<string>> FolderUses()
    {
        var engine = typeof(GameHost).Assembly.Location;
        using var module = ModuleDefinition.ReadModule(engine, new ReaderParameters { ReadSymbols = true });
        // Fallback for types without executable code, such as enums, which have no sequence
        // points. The key is the file name up to its first dot, so Foo.Bar.cs counts as Foo; with
        // several files per key the first one found decides.
        var byFileName = Directory.EnumerateFiles(Path.Combine(RepositoryRoot.Find(), "src", "Engine"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .GroupBy(f => Path.GetFileName(f).Split('.')[0], StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => FolderOf(g.First()), StringComparer.Ordinal);
        // Keyed by outermost type. A null result is stored too, so a type without a known folder
        // is not searched for again.
        var folders = new Dictionary<TypeDefinition, string?>();
        string? Folder(TypeDefinition type)
        {
            // Nested types, including generated closures and state machines, count towards the
            // folder of the type that contains them.
            var outer = type;
            while (outer.DeclaringType is not null)
            {
                outer = outer.DeclaringType;
            }

            if (!folders.TryGetValue(outer, out var folder))
            {
                var document = AllTypes(outer).SelectMany(t => t.Methods)
                    .Where(m => m.HasBody)
                    .SelectMany(m => m.DebugInformation.SequencePoints)
                    .Select(p => p.Document.Url)
                    .FirstOrDefault();
                // Generic types carry their arity after a backtick, which no file name has, so it
                // is cut off before the lookup.
                folder = document is not null ? FolderOf(document) : byFileName.GetValueOrDefault(outer.Name.Split('`')[0]);
                folders[outer] = folder;
            }

            return folder;
        }

        var uses = new Dictionary<(string, string), List<string>>();
        foreach (var type in module.GetTypes())
        {
            if (Folder(type) is not { } from)
            {
                continue;
            }

            foreach (var used in Used(type))
            {
                // Types of this module come as their definitions; references lead to other assemblies.
                if (used is TypeDefinition definition && definition.Module == module && Folder(definition) is { } to && to != from)
                {
                    var key = (from, to);
                    if (!uses.TryGetValue(key, out var how))
                    {
                        uses[key] = how = [];
                    }

                    var use = type.FullName + " -> " + definition.FullName;
                    // Five distinct examples are enough for a message; the tests decide by whether
                    // the pair exists, not by the length of its list.
                    if (how.Count < 5 && !how.Contains(use))
                    {
                        how.Add(use);
                    }
                }
            }
        }

        return uses;
    }

    /// <summary>
    /// Takes the folder just below the last Engine: src/Engine/Content/Templates/A.cs gives
    /// Content, and src/Engine/A.cs gives an empty string because no folder lies between. Searching
    /// from the end keeps a parent directory also called Engine from being picked.
    /// </summary>
    private static string FolderOf(string path)
    {
        var parts = path.Replace('\\', '/').Split('/');
        var engine = Array.LastIndexOf(parts, "Engine");
        return engine >= 0 && engine + 2 < parts.Length ? parts[engine + 1] : string.Empty;
    }

    /// <summary>
    /// The type itself comes first, so its own methods are asked for a source path before those of
    /// its nested types.
    /// </summary>
    private static IEnumerable<TypeDefinition> AllTypes(TypeDefinition type) =>
        type.NestedTypes.SelectMany(AllTypes).Prepend(type);

    /// <summary>Every type a type names: its base and interfaces, its members' types and what its code touches.</summary>
    private static IEnumerable<TypeReference> Used(TypeDefinition type)
    {
        var named = new List<TypeReference>();
        if (type.BaseType is not null)
        {
            named.Add(type.BaseType);
        }

        named.AddRange(type.Interfaces.Select(i => i.InterfaceType));
        named.AddRange(type.Fields.Select(f => f.FieldType));
        named.AddRange(type.Properties.Select(p => p.PropertyType));
        named.AddRange(type.Events.Select(e => e.EventType));
        foreach (var method in type.Methods)
        {
            named.Add(method.ReturnType);
            named.AddRange(method.Parameters.Select(p => p.ParameterType));
            if (!method.HasBody)
            {
                continue;
            }

            // Locals can have types that appear in no signature, so they are collected as well.
            named.AddRange(method.Body.Variables.Select(v => v.VariableType));
            foreach (var instruction in method.Body.Instructions)
            {
                switch (instruction.Operand)
                {
                    // Must come before the next case: a type reference is itself a member
                    // reference, and a nested type would be recorded as its declaring type
                    // instead.
                    case TypeReference t:
                        named.Add(t);
                        break;
                    case MemberReference member when member.DeclaringType is not null:
                        named.Add(member.DeclaringType);
                        if (member is MethodReference called)
                        {
                            // A result may be passed straight on without a local, so the signature
                            // of the called method is the place where its type shows.
                            named.Add(called.ReturnType);
                            named.AddRange(called.Parameters.Select(p => p.ParameterType));
                        }
                        else if (member is FieldReference field)
                        {
                            named.Add(field.FieldType);
                        }

                        break;
                }
            }
        }

        return named.Where(t => t is not null).SelectMany(Parts);
    }

    /// <summary>
    /// Reduces a type to the plain types inside it, so a Dictionary of string to Foo[] yields
    /// Dictionary, string and Foo. The caller recognises engine types by their being definitions,
    /// which a wrapper such as an array or a generic instance is not.
    /// </summary>
    private static IEnumerable<TypeReference> Parts(TypeReference type)
    {
        switch (type)
        {
            case null:
                return [];
            case GenericInstanceType generic:
                return generic.GenericArguments.SelectMany(Parts).Prepend(generic.ElementType);
            case ArrayType array:
                return Parts(array.ElementType);
            case ByReferenceType reference:
                return Parts(reference.ElementType);
            case PointerType pointer:
                return Parts(pointer.ElementType);
            case PinnedType pinned:
                return Parts(pinned.ElementType);
            case SentinelType sentinel:
                return Parts(sentinel.ElementType);
            case IModifierType modified:
                return Parts(modified.ElementType);
            // A type parameter names no actual type; what it is filled with is collected where the
            // generic type is used.
            case GenericParameter:
                return [];
            default:
                return [type];
        }
    }
}
