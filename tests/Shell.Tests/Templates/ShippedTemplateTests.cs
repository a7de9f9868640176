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
    public void EveryNamedComponentAndFieldExists(string relative)
    {
        var path = Path.Combine(RepositoryRoot.Find(), relative);
        var document = TemplateReader.Parse(File.ReadAllText(path), relative);
        Assert.NotNull(document);

        // Assets are looked up elsewhere (bundles, built-in resources); here only the names and shapes count.
        var tree = TemplateReader.Build(document, relative, (_, _) => null);

        Assert.NotEmpty(tree.Roots);
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Warning);
        foreach (var root in tree.Roots)
        {
            SceneObject.DestroyImmediate(root);
        }
    }

    public void Dispose() => host.Dispose();
}
