/*
 * Reads the compiled shell together with its debug symbols to check that code under assets/ and
 * update/ does not name a type whose code lies under boot/. It first collects the boot's types
 * from the source paths of their methods, then walks the instructions of each method body, reduces
 * each operand to its outermost type with Named, and places the instruction in a source file with
 * FileOf.
 */
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Shell.Tests.Guards;

/// <summary>
/// The asset and update code read the run's settings from the shared context, never from the boot that decides them:
/// no compiled line of a file in assets/ or update/ names a type declared in boot/.
/// </summary>
public sealed class ShellFolderTests
{
    private static readonly string[] Readers = ["Shell/assets/", "Shell/update/"];
    private const string Boot = "Shell/boot/";

    [Fact]
    public void AssetsAndUpdateNameNoTypeOfTheBoot()
    {
        // Source paths come only from the debug symbols, so the shell's symbols must be available
        // beside the assembly.
        using var module = ModuleDefinition.ReadModule(typeof(ShellContext).Assembly.Location, new ReaderParameters { ReadSymbols = true });
        var bootTypes = module.GetTypes().Where(t => FilesOf(t).Any(f => f.StartsWith(Boot, StringComparison.Ordinal))).Select(t => t.FullName).ToHashSet(StringComparer.Ordinal);
        // Without this, a changed folder layout would leave the set empty and the test would pass
        // without checking anything.
        Assert.Contains("HotFixManager", bootTypes);

        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var method in module.GetTypes().SelectMany(t => t.Methods).Where(m => m.HasBody))
        {
            foreach (var instruction in method.Body.Instructions)
            {
                if (Named(instruction.Operand) is { } named && bootTypes.Contains(named) && FileOf(method, instruction) is { } file
                    && Readers.Any(r => file.StartsWith(r, StringComparison.Ordinal)))
                {
                    found.Add(file + " names " + named);
                }
            }
        }

        Assert.True(found.Count == 0, "the asset and update code reach into the boot:\n" + string.Join("\n", found));
    }

    /// <summary>The declaring type a call, field access or type token names, outermost first for nested types.</summary>
    private static string? Named(object? operand)
    {
        var type = operand switch
        {
            MemberReference { DeclaringType: { } declaring } => declaring,
            TypeReference reference => reference,
            _ => null,
        };
        while (type?.DeclaringType is { } outer)
        {
            type = outer;
        }

        return type is GenericInstanceType generic ? generic.ElementType.FullName : type?.FullName;
    }

    private static IEnumerable<string> FilesOf(TypeDefinition type) =>
        type.Methods.Where(m => m.HasBody).SelectMany(m => m.DebugInformation.SequencePoints).Select(p => Relative(p.Document.Url)).Distinct();

    private static string? FileOf(MethodDefinition method, Instruction instruction)
    {
        var points = method.DebugInformation.SequencePoints;
        // With visible points at offsets 0, 8 and 15, an instruction at 10 belongs to the one at
        // 8. Code before the first visible point takes that first point.
        var point = points.LastOrDefault(p => p.Offset <= instruction.Offset && !p.IsHidden) ?? points.FirstOrDefault(p => !p.IsHidden);
        return point is null ? null : Relative(point.Document.Url);
    }

    private static string Relative(string path)
    {
        path = path.Replace('\\', '/');
        // "/repo/src/Shell/boot/A.cs" becomes "Shell/boot/A.cs", the form that Boot and Readers
        // use.
        var at = path.LastIndexOf("/src/", StringComparison.Ordinal);
        return at < 0 ? path : path[(at + 5)..];
    }
}
