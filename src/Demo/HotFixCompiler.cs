using System.Collections.Immutable;
using System.Xml.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace Demo;

/// <summary>
/// Compiles a hot-fix project's sources in this process with the settings its project file and the repository's
/// build settings give it (nullable on, warnings as errors, unsafe allowed, the SDK's implicit usings), against
/// the engine, the shell and the framework this process runs. The first compile pays for loading the compiler;
/// later ones take a fraction of a child `dotnet build`.
/// </summary>
public sealed class HotFixCompiler
{
    /// <summary>The usings the SDK adds for a plain library with implicit usings on.</summary>
    private const string ImplicitUsings = """
        global using global::System;
        global using global::System.Collections.Generic;
        global using global::System.IO;
        global using global::System.Linq;
        global using global::System.Net.Http;
        global using global::System.Threading;
        global using global::System.Threading.Tasks;
        """;

    /// <summary>Warnings the SDK turns off by default (assembly version unification).</summary>
    private static readonly string[] SdkNoWarn = ["CS1701", "CS1702"];

    private static readonly Lazy<ImmutableArray<MetadataReference>> References = new(LoadReferences);

    private readonly string folder;
    private readonly string assemblyName;

    public HotFixCompiler(string project)
    {
        folder = Path.GetDirectoryName(Path.GetFullPath(project))!;
        assemblyName = XDocument.Load(project).Descendants("AssemblyName").FirstOrDefault()?.Value is { Length: > 0 } name
            ? name
            : Path.GetFileNameWithoutExtension(project);
    }

    /// <summary>The image and symbols of the project's sources as they are now, or the first error (file(line,column): error CSxxxx: text).</summary>
    public (byte[]? Image, byte[]? Symbols, string? Error) Compile()
    {
        var parse = new CSharpParseOptions(LanguageVersion.Latest, preprocessorSymbols: ["DEBUG", "TRACE", "NET", "NET10_0", "NET10_0_OR_GREATER"]);
        var trees = Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => HotFixWatch.IsSource(folder, f))
            .Order(StringComparer.Ordinal)
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), parse, f, System.Text.Encoding.UTF8))
            .Append(CSharpSyntaxTree.ParseText(ImplicitUsings, parse, "ImplicitUsings.g.cs", System.Text.Encoding.UTF8));
        var options = new CSharpCompilationOptions(
            OutputKind.DynamicallyLinkedLibrary,
            nullableContextOptions: NullableContextOptions.Enable,
            allowUnsafe: true,
            deterministic: true,
            optimizationLevel: OptimizationLevel.Debug,
            generalDiagnosticOption: ReportDiagnostic.Error,
            specificDiagnosticOptions: SdkNoWarn.ToDictionary(id => id, _ => ReportDiagnostic.Suppress));
        var compilation = CSharpCompilation.Create(assemblyName, trees, References.Value.Where(r => !IsAssembly(r, assemblyName)), options);
        using var image = new MemoryStream();
        using var symbols = new MemoryStream();
        var result = compilation.Emit(image, symbols, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        if (!result.Success)
        {
            var first = result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error).OrderBy(d => d.Location.SourceTree?.FilePath, StringComparer.Ordinal)
                .ThenBy(d => d.Location.SourceSpan.Start).FirstOrDefault();
            return (null, null, first is null ? "the compile failed" : Describe(first));
        }

        return (image.ToArray(), symbols.ToArray(), null);
    }

    private static string Describe(Diagnostic diagnostic)
    {
        var span = diagnostic.Location.GetLineSpan();
        var file = Path.GetFileName(span.Path);
        return file + "(" + (span.StartLinePosition.Line + 1) + "," + (span.StartLinePosition.Character + 1) + "): error " + diagnostic.Id + ": "
            + diagnostic.GetMessage(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A process that has an earlier build of the code beside it must not compile the code against that build.</summary>
    private static bool IsAssembly(MetadataReference reference, string assemblyName) =>
        string.Equals(Path.GetFileNameWithoutExtension(reference.Display), assemblyName, StringComparison.OrdinalIgnoreCase);

    /// <summary>Every assembly this process can load by name: the framework, the engine, the shell and their libraries.</summary>
    private static ImmutableArray<MetadataReference> LoadReferences() =>
        [.. ((string?)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Where(p => !Path.GetFileName(p).StartsWith("Microsoft.CodeAnalysis", StringComparison.Ordinal))
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))];
}
