using Engine;
using Engine.Content.Templates;
using Shell.Tests.Support;

namespace Shell.Tests.Templates;

/// <summary>
/// Every template and scene the project ships (game content and the shell's built-in screens) names only real
/// components and fields, with values of the right shape: a misspelt field would otherwise load as its default.
/// </summary>
public sealed class ShippedTemplateTests : IDisposable
{
    private readonly CapturingLogSink logs = new();
    private readonly HeadlessHost host;

    public ShippedTemplateTests()
    {
        Log.SetSinks(logs);
        host = new HeadlessHost();
    }

    public static TheoryData<string> Documents()
    {
        var root = RepositoryRoot.Find();
        var data = new TheoryData<string>();
        foreach (var folder in new[] { Path.Combine(root, "content"), Path.Combine(root, "src", "Shell", "BuiltinResources") })
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*.*", SearchOption.AllDirectories)
                .Where(f => f.EndsWith(".prefab", StringComparison.Ordinal) || f.EndsWith(".scene", StringComparison.Ordinal))
                .Order(StringComparer.Ordinal))
            {
                data.Add(Path.GetRelativePath(root, file));
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Documents))]
    public void EveryNamedComponentFieldAndAssetExists(string relative)
    {
        var root = RepositoryRoot.Find();
        var document = TemplateReader.Parse(File.ReadAllText(Path.Combine(root, relative)), relative);
        Assert.NotNull(document);

        // Assets are loaded elsewhere (bundles, built-in resources); here their source files must exist.
        var missing = new List<string>();
        var tree = TemplateReader.Build(document, relative, (reference, _) =>
        {
            var source = reference.IsBuiltin
                ? Directory.EnumerateFiles(Path.Combine(root, "src", "Shell", "BuiltinResources", Path.GetDirectoryName(reference.Path) ?? string.Empty), Path.GetFileName(reference.Path) + ".*").Any()
                : File.Exists(Path.Combine(root, "content", reference.Path));
            if (!source)
            {
                missing.Add(reference.Path);
            }

            return null;
        });

        Assert.NotEmpty(tree.Roots);
        Assert.Empty(missing);
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Warning);
        foreach (var built in tree.Roots)
        {
            SceneObject.DestroyImmediate(built);
        }
    }

    public void Dispose() => host.Dispose();
}
