/*
 * Bakes the templates into a temporary folder and compares each file written, byte for byte, with
 * the copy of the same relative path beside the test assembly.
 */
using Shell.Tests.Assets;

namespace Shell.Tests.Boot;

public sealed class BuiltinTemplatesTests
{
    [Fact]
    public void ShippedTemplatesAndImagesMatchAFreshBake()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "BuiltinResources");
        using var folder = new TempFolder();
        using var host = new Engine.HeadlessHost();

        var written = TemplateBaker.Baker.Bake(folder.Path);

        // Without this, a bake that wrote nothing would skip the loop and pass.
        Assert.NotEmpty(written);
        foreach (var file in written)
        {
            var relative = Path.GetRelativePath(folder.Path, file);
            Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(shipped, relative))), relative + " is stale: run tools/TemplateBaker");
        }
    }
}
